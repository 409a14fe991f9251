/*
 * Feeds the leaderboard view from the local service runtime. A read empties the shared line list
 * and queues its work; when the queue later runs it, the board is read, turned into lines and then
 * into rows, and handed to the reply. Building the content only appends to the list, so it relies
 * on that earlier clearing.
 */
using System.Numerics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The local stand-in's boards for the leaderboard view: the top scores with ranks, the local player highlighted
/// and shown below the top, after a gap, when ranked lower. Left/Right switch boards; Enter closes.
/// </summary>
sealed class LocalBoard : IBoardSource
{
    /// <summary>
    /// Must stay above Layout: static fields initialise in textual order, and Layout computes its
    /// positions from this one.
    /// </summary>
    static readonly RectF Panel = ScreenStyle.PanelRect;

    public static readonly BoardLayout Layout = new(Panel,
        [new BoardColumn(Panel.X + 48, Panel.Y + 191, Panel.Width - 96)],
        new BoardRowStyle(Height: 40, Pitch: 44, GapPitch: 40, TextSize: 32, RankInset: 32, NameInset: 172, ScoreInset: 32, FillEvery: false, NoteOffset: 14),
        NoticeY: Panel.Center.Y - 30, NoticeSize: 38,
        CloseButton: RectF.Centered(new Vector2(Panel.Center.X, Panel.Bottom - 82), new Vector2(360, 84)))
    {
        ColumnHeads = true,
    };

    static readonly BoardNote[] NoScore = [new("You have no score on this leaderboard yet.", 30, Centred: true)];

    readonly ServiceRuntime service;
    readonly List<LeaderboardLine> lines = new();

    public LocalBoard(ServiceRuntime service) => this.service = service;

    /// <summary>The lines as drawn, top first.</summary>
    public IReadOnlyList<LeaderboardLine> Lines => lines;

    public int BoardCount => service.Boards.Count;

    public string BoardTitle(int board) => service.Boards[board].Title;

    public void Opened() { }

    public void Read(int board, BoardReply reply)
    {
        lines.Clear();
        service.Queue.Enqueue(ServiceRuntime.ScreenLoadDelay, () =>
        {
            // Checked before building, not just by the reply: a dropped read would otherwise still
            // append its lines to those of the read that replaced it.
            if (reply.IsCurrent) reply.Show(Show(service.ReadBoard(board)));
        });
    }

    BoardContent Show(BoardRead read)
    {
        if (read.Notice is { } notice) return BoardContent.Message(notice, read.Title);
        var rows = new List<BoardRow>();
        bool localShown = false;
        foreach (var e in read.Top)
        {
            bool local = e.PlayerId == read.LocalPlayerId;
            localShown |= local;
            lines.Add(new LeaderboardLine(e, local));
        }
        // With a top of ranks 1 to 3 and the player at 7, the lines become 1, 2, 3, gap, 7; a
        // player already among the top adds nothing.
        if (read.Local is { } me && !localShown)
        {
            lines.Add(new LeaderboardLine(null, false));
            lines.Add(new LeaderboardLine(me, true));
        }
        foreach (var line in lines)
            rows.Add(line.Entry is { } e ? new BoardRow(e.Rank, e.DisplayName, e.Value, line.IsLocalPlayer) : BoardRow.Gap);
        return new BoardContent(rows, read.Title, Notes: read.Local is null ? NoScore : null);
    }

    public void Tick(float realSeconds) { }

    /// <summary>
    /// False makes Enter close the view and keeps it from calling Act or Chosen, so both can stay
    /// empty.
    /// </summary>
    public bool ChoosesRows => false;

    public bool CanAct => false;

    public void Act(int row) { }

    public void Chosen(int row) { }

    public void DrawExtras(IPainter p) { }
}
