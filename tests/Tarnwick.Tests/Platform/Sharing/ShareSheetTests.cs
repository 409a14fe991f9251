/*
 * Checks the share sheet from request to answer: what it shows, what its targets do, how input
 * reaches them, and how failures and queued requests behave. A ShareRequest opens an overlay that
 * takes the focus from the host. Choosing a target does the job, closes the sheet and calls back,
 * while a failed job leaves it open. The xUnit runner creates the class anew for each test case,
 * so host, temporary folder and collected answers are not shared between cases.
 */
using System.Text.RegularExpressions;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Sharing;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Sharing;

public class ShareSheetTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessHost host = TestHost.Create();
    /// <summary>
    /// Callback results in the order they arrive; a double answer or a missing one shows up in the
    /// list's length.
    /// </summary>
    readonly List<(ShareResult Result, string Target)> answers = new();
    readonly string picture;

    public ShareSheetTests()
    {
        picture = folder.File("shared img.png");
        var img = new RgbImage(64, 36);
        // One marked pixel away from the diagonal lets the preview test notice swapped x and y.
        img[3, 4] = (200, 10, 20);
        File.WriteAllBytes(picture, PngEncoder.Encode(img));
        Sheet.PicturesFolder = folder.File("Pictures");
        Sheet.PictureName = "Lanes"; // the engine names nothing after a game of its own
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Asked for anew at each use, so the tests rely on For giving the same sheet for the same
    /// host: the constructor sets the folder through it and later code reads it back.
    /// </summary>
    ShareSheet Sheet => ShareSheet.For(host);

    /// <summary>
    /// Only builds the request; nothing opens until Share is called.
    /// </summary>
    ShareRequest Request(string? file = null) => new ShareRequest(host)
        .AddFile(file ?? picture)
        .SetSubject("Tarnwick")
        .SetText("Come and play")
        .SetCallback((r, t) => answers.Add((r, t)));

    [Theory]
    [InlineData("Download Tarnwick from Play Store : https://play.google.com/store/apps/details?id=com.tarnwickstudio.tarnwick")]
    [InlineData("Play it : https://example.org/a/very/long/path/that/runs/past/the/column/and/more/of/it")]
    [InlineData("Some words that fill the column of the share sheet right to the end : then more")]
    public void The_message_never_starts_a_line_with_lone_punctuation_and_breaks_a_link_after_its_separators(string text)
    {
        Assert.True(new ShareRequest(host).AddFile(picture).SetSubject("Tarnwick").SetText(text).Share());
        var open = Sheet.Current!;
        open.Draw(new Tarnwick.Platform.Rendering.NullPainter());
        var lines = open.MessageLines;
        // Compared without spaces, because a space at a line break may be dropped when the text is
        // wrapped.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", "")); // nothing lost
        Assert.All(lines, l => Assert.False(char.IsPunctuation(l.TrimStart()[0]), $"a line starts with punctuation: '{l}'"));
        int link = text.IndexOf("https://", StringComparison.Ordinal);
        // Picks the lines that carry the link: the one with its start, and lines without a space
        // whose text is found after that start.
        var linkLines = lines.Where(l => l.Contains("://") || (!l.Contains(' ') && text.IndexOf(l, StringComparison.Ordinal) > link)).ToList();
        // The last piece is left out since it ends where the link ends; the others must break
        // right after a separator.
        for (int i = 0; i < linkLines.Count - 1; i++)
            Assert.Contains(linkLines[i][^1], "/?=.&");
    }

    [Fact]
    public void The_sheet_shows_the_picture_subject_and_text_and_holds_the_focus()
    {
        Assert.True(Request().Share());
        var open = Sheet.Current!;
        Assert.Same(open, host.Overlays.Top);
        Assert.Equal((64, 36), (open.Preview!.Width, open.Preview.Height));
        Assert.Equal((byte)200, open.Preview[3, 4].R);
        Assert.False(host.HasFocus);

        var painter = new Tarnwick.Platform.Rendering.RecordingPainter();
        open.Draw(painter);
        Assert.Contains("Tarnwick", painter.Texts);
        Assert.Contains("Come and play", painter.Texts);
        Assert.Contains(painter.Calls, c => c.Image == open.Preview);
    }

    [Theory]
    [InlineData(ShareSheetOverlay.SaveIndex, ShareResult.Shared, ShareTargets.SaveToPictures)]
    [InlineData(ShareSheetOverlay.CopyIndex, ShareResult.Shared, ShareTargets.CopyText)]
    [InlineData(ShareSheetOverlay.FolderIndex, ShareResult.Shared, ShareTargets.OpenFolder)]
    [InlineData(ShareSheetOverlay.CancelIndex, ShareResult.NotShared, ShareTargets.None)]
    public void Each_target_does_its_job_closes_and_answers_once(int target, ShareResult result, string id)
    {
        Request().Share();
        var open = Sheet.Current!;
        open.Choose(target);
        // The second choice comes after the sheet has closed and must do nothing, or there would
        // be two answers.
        open.Choose(target);
        Assert.Equal([(result, id)], answers);
        Assert.Null(Sheet.Current);
        Assert.Null(host.Overlays.Top);
        Assert.True(host.HasFocus);

        // The constructor only names the Pictures folder and does not create it, so for targets
        // other than saving it may not exist.
        var saved = Directory.Exists(Sheet.PicturesFolder!) ? Directory.GetFiles(Sheet.PicturesFolder!) : [];
        Assert.Equal(target == ShareSheetOverlay.SaveIndex ? 1 : 0, saved.Length);
        if (saved.Length == 1)
        {
            Assert.Matches(new Regex(@"^Lanes \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$"), Path.GetFileName(saved[0]));
            // The saved file equals the source byte for byte, so the picture is copied and not
            // encoded again.
            Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(saved[0]));
        }
        Assert.Equal(target == ShareSheetOverlay.CopyIndex ? "Come and play" : null, host.Device.ClipboardText);
        // Saving and copying say so at a glance: where the picture went, or "Copied".
        host.Step();
        // Reading saved[0] is fine here because only the chosen arm is evaluated, and for saving
        // the count of 1 was asserted above.
        string[] said = target switch
        {
            ShareSheetOverlay.SaveIndex => [$"Saved to {saved[0]}"],
            ShareSheetOverlay.CopyIndex => ["Copied"],
            _ => [],
        };
        Assert.Equal(said, host.Notices.Current);
        // The folder opened is the one holding the shared picture, not the Pictures folder.
        Assert.Equal(target == ShareSheetOverlay.FolderIndex ? new[] { folder.Path } : Array.Empty<string>(), host.Device.OpenedFolders);
    }

    [Fact]
    public void Two_saves_in_one_second_keep_both_copies()
    {
        // Saved names carry the time to the second only, so quick saves collide. Three of them
        // also check that the number goes on counting after the first collision.
        Request().Share();
        Sheet.Current!.Choose(ShareSheetOverlay.SaveIndex);
        Request().Share();
        Sheet.Current!.Choose(ShareSheetOverlay.SaveIndex);
        Request().Share();
        Sheet.Current!.Choose(ShareSheetOverlay.SaveIndex);
        // Unless the clock turned a second in between, the later ones carry a number.
        Assert.Equal(3, Directory.GetFiles(Sheet.PicturesFolder!).Length);
    }

    /// <summary>
    /// Presses are separated by commas: "pad:" marks a gamepad button, "click:" the index of a
    /// sheet button, and anything else is a key name. Enter alone saves, so the selection starts on
    /// the first button, and Left from there wraps round to Cancel.
    /// </summary>
    public static TheoryData<string, int> Inputs => new()
    {
        { "Escape", ShareSheetOverlay.CancelIndex },
        { "Backspace", ShareSheetOverlay.CancelIndex },
        { "pad:FaceRight", ShareSheetOverlay.CancelIndex },
        { "Digit1", ShareSheetOverlay.SaveIndex },
        { "Digit2", ShareSheetOverlay.CopyIndex },
        { "Digit3", ShareSheetOverlay.FolderIndex },
        { "Enter", ShareSheetOverlay.SaveIndex },
        { "Right,Enter", ShareSheetOverlay.CopyIndex },
        { "Tab,Tab,Space", ShareSheetOverlay.FolderIndex },
        { "Left,Enter", ShareSheetOverlay.CancelIndex },
        { "pad:DpadRight,pad:FaceDown", ShareSheetOverlay.CopyIndex },
        { "click:2", ShareSheetOverlay.FolderIndex },
        { "click:3", ShareSheetOverlay.CancelIndex },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keys_pad_and_pointer_work(string presses, int expected)
    {
        Request().Share();
        host.Step();
        foreach (var press in presses.Split(','))
        {
            if (press.StartsWith("pad:", StringComparison.Ordinal)) host.Script.Press(Enum.Parse<PadButton>(press[4..]));
            else if (press.StartsWith("click:", StringComparison.Ordinal))
                host.Script.Click(host.Canvas.CanvasToWindow(ShareSheetOverlay.Button(int.Parse(press[6..])).Center));
            else host.Script.Press(Enum.Parse<Key>(press));
            // One step per press, so that "Tab,Tab" arrives as two separate presses.
            host.Step();
        }
        Assert.Null(Sheet.Current);
        var (result, target) = Assert.Single(answers);
        Assert.Equal(expected == ShareSheetOverlay.CancelIndex ? ShareResult.NotShared : ShareResult.Shared, result);
        string[] ids = [ShareTargets.SaveToPictures, ShareTargets.CopyText, ShareTargets.OpenFolder, ShareTargets.None];
        // The expected index is used directly, so the array must stay in the order of the sheet's
        // button indexes.
        Assert.Equal(ids[expected], target);
    }

    [Fact]
    public void A_failing_target_says_why_and_leaves_the_sheet_open()
    {
        // An ordinary file stands where a parent folder is needed, so creating Pictures below it
        // fails without any change of permissions.
        string blocker = folder.File("a file");
        File.WriteAllText(blocker, "x");
        Sheet.PicturesFolder = Path.Combine(blocker, "Pictures");
        Request().Share();
        var open = Sheet.Current!;
        open.Choose(ShareSheetOverlay.SaveIndex);
        Assert.Same(open, Sheet.Current);
        Assert.StartsWith("Could not save to Pictures", open.Status);
        Assert.Contains(host.MemLog().Lines, l => l.StartsWith("Could not save to Pictures", StringComparison.Ordinal));
        // A failure is not an answer: the request stays open and can still be finished with
        // another target, as the copy below does.
        Assert.Empty(answers);
        Assert.False(host.HasFocus);

        open.Choose(ShareSheetOverlay.CopyIndex);
        Assert.Equal([(ShareResult.Shared, ShareTargets.CopyText)], answers);
    }

    [Fact]
    public void A_request_whose_file_cannot_be_read_does_not_open()
    {
        var request = Request(folder.File("missing.png"));
        Assert.False(request.Share());
        Assert.Contains("missing.png", request.Error);
        Assert.Null(Sheet.Current);
        Assert.True(host.HasFocus);
        // A request without a file is refused as well.
        Assert.False(new ShareRequest(host).Share());
    }

    [Fact]
    public void A_file_that_is_not_a_picture_is_shared_without_a_preview()
    {
        string text = folder.File("notes.txt");
        File.WriteAllText(text, "hello");
        Assert.True(Request(text).Share());
        Assert.Null(Sheet.Current!.Preview);
    }

    [Fact]
    public void A_request_made_while_a_sheet_is_up_waits_and_the_focus_stays_away_in_between()
    {
        var heard = new List<bool>();
        host.FocusChanged += heard.Add;
        Request().Share();
        Request().Share();
        var first = Sheet.Current!;
        // Counts only the requests in the queue, not the one on screen.
        Assert.Equal(1, Sheet.Waiting);

        first.Choose(ShareSheetOverlay.CancelIndex);
        // The next sheet opens within the same call, with no step in between, which leaves no gap
        // for the focus to return.
        var second = Sheet.Current!;
        Assert.NotSame(first, second);
        Assert.False(host.HasFocus);
        second.Choose(ShareSheetOverlay.CopyIndex);

        // One loss and one return for two sheets: closing the first did not hand the focus back.
        Assert.Equal([false, true], heard);
        Assert.Equal([(ShareResult.NotShared, ShareTargets.None), (ShareResult.Shared, ShareTargets.CopyText)], answers);
    }
}
