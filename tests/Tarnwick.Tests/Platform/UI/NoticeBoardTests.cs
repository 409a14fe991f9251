/*
 * Drives the notice board and the message screen without a window. Notices are posted, Advance
 * moves the board's time on, and Draw goes to a RecordingPainter whose texts and boxes are then
 * measured. Advance(0) comes before the first look at a board, so that posted notices are taken up
 * with no time spent.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class NoticeBoardTests
{
    [Fact]
    public void Notices_show_three_at_a_time_once_each_and_go_after_their_time()
    {
        var board = new NoticeBoard();
        // The repeated "one" is dropped, so five posts count as 4; three are shown and "four"
        // waits.
        foreach (var text in new[] { "one", "two", "one", "three", "four" }) board.Post(text);
        board.Advance(0);
        Assert.Equal(["one", "two", "three"], board.Current);
        Assert.Equal(4, board.Posted);

        board.Advance(NoticeBoard.ShowSeconds);
        Assert.Equal(["four"], board.Current); // the waiting one comes up as the first go
        board.Advance(NoticeBoard.ShowSeconds);
        Assert.Empty(board.Current);
    }

    [Fact]
    public void A_long_notice_is_drawn_in_at_most_four_lines_of_the_board_width()
    {
        var board = new NoticeBoard();
        // 400 segments of 25 characters and the spaces between them make 10,399 characters, far
        // more than four lines hold.
        board.Post(string.Join(' ', Enumerable.Repeat("/a/very/long/path/segment", 400)));
        board.Advance(0);
        var painter = new RecordingPainter();
        board.Draw(painter);
        var lines = painter.Texts.ToArray();
        Assert.Equal(4, lines.Length);
        // The ellipsis is part of the last line and so counts towards the 1500 measured below.
        Assert.EndsWith(" …", lines[^1]);
        Assert.All(lines, l => Assert.True(painter.MeasureText(l, 34).X <= 1500, l));
    }

    [Fact]
    public void A_confirmation_sits_in_the_top_right_corner_clear_of_a_panels_title()
    {
        var board = new NoticeBoard();
        // Posted first, so its box is boxes[0]; the notice without a time of its own is boxes[1].
        board.Post("Copied", 2.5f);
        board.Post("The records file was kept aside.");
        board.Advance(0);
        var painter = new RecordingPainter();
        board.Draw(painter);
        var boxes = painter.OfKind(PaintKind.FillRect).Select(c => c.Rect).ToArray();
        Assert.Equal(2, boxes.Length);
        // Panels are centred, at most 1160 wide: their titles lie within 380..1540.
        Assert.True(boxes[0].X > 1540 && boxes[0].Right <= Canvas.Width, $"{boxes[0]}");
        Assert.Equal(Canvas.Width / 2f, boxes[1].Center.X, 1); // a notice about the game itself stays centred
    }

    [Fact]
    public void The_message_screen_closes_on_a_press_only_after_a_moment()
    {
        using var host = TestHost.Create();
        var screen = new MessageScreen("Tarnwick cannot start", "The records file cannot be written.");
        host.Overlays.Add(screen);
        host.Script.Press(Key.Space); // a press already under way when it opened
        host.Step();
        Assert.True(screen.IsOpen);
        // Forty frames let the opening moment pass, after which a new press must close the screen.
        host.Step(40);
        host.Script.Press(Key.Enter);
        host.Step();
        Assert.False(screen.IsOpen);
    }
}
