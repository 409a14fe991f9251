using System.Globalization;
using System.Numerics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;

namespace Tarnwick.Services.Online;

/// <summary>
/// The server's boards, as the game services' leaderboard view shows them: all-time and weekly tabs, the top 10,
/// the player's rank with the entries around it, and the player's own uploads (waiting, being checked, waiting for
/// review, rejected and why). Any listed run can be watched, and someone else's reported while it plays. While the
/// server is away, the last board read from each tab stays in sight with its time.
/// </summary>
public sealed class OnlineLeaderboardScreen : IBoardSource
{
    public const int TopCount = 10;
    const int AroundCount = 5;
    const int UploadLines = 3;

    public const string UnreachableNotice = "The leaderboard cannot be reached right now.";
    public const string UnreadableNotice = "The leaderboard answered with something this game cannot read.";
    public const string SentLaterNotice = "Your runs are kept on this computer and sent when it is back.";
    public const string LoadingNotice = LeaderboardView.LoadingNotice;

    static readonly (string Board, string Title)[] Tabs = [(LeaderboardApi.AllTime, "All time"), (LeaderboardApi.Weekly, "This week")];

    readonly OnlineGameServices service;
    readonly List<BoardEntry> rows = new();
    // The last board read from each tab, with when: shown under the notice while the server is away.
    readonly (IReadOnlyList<BoardEntry> Top, DateTime At)?[] lastRead = new (IReadOnlyList<BoardEntry>, DateTime)?[Tabs.Length];
    List<(string Text, bool Warn, bool HasReason)> summary = [];
    float summaryAge;
    // The uploads list as drawn, laid out once for each summary and painter rather than on every frame.
    readonly List<(string Text, bool Indented, float Size, Color Colour, float Advance)> uploadLines = new();
    readonly List<string> sentLaterLines = new();
    object? laidOutSummary;
    IPainter? laidOutBy;
    string? watchShown, watchFitted;

    public OnlineLeaderboardScreen(OnlineGameServices service)
    {
        this.service = service;
        View = new LeaderboardView(this, Layout);
    }

    /// <summary>The view that draws these boards: the overlay the service puts up.</summary>
    public LeaderboardView View { get; }

    public bool IsOpen => View.IsOpen;

    public int Tab => View.Board;

    public string Board => Tabs[Tab].Board;

    /// <summary>What the screen is waiting for or could not do; null while the board is shown.</summary>
    public string? Notice => View.Notice;

    public IReadOnlyList<BoardEntry> Top { get; private set; } = [];

    /// <summary>The player's entry and its neighbours, when the player is ranked below the top.</summary>
    public IReadOnlyList<BoardEntry> Around { get; private set; } = [];

    public BoardEntry? Own { get; private set; }

    /// <summary>The top of the last board this tab read, and when (UTC), while the notice says it cannot be read now.</summary>
    public (IReadOnlyList<BoardEntry> Top, DateTime At)? LastRead => Notice is not null && Notice != LoadingNotice ? lastRead[Tab] : null;

    /// <summary>Every run that can be chosen, top first, then the neighbours.</summary>
    public IReadOnlyList<BoardEntry> Rows => rows;

    public int Selected => View.Selected;

    /// <summary>Shown while a chosen run downloads, or when it could not be.</summary>
    public string? WatchNotice { get; private set; }

    public void Open() => View.Open();

    public void Close() => View.Close();

    int IBoardSource.BoardCount => Tabs.Length;

    string IBoardSource.BoardTitle(int board) => Tabs[board].Title;

    void IBoardSource.Opened() => service.RecheckRanked();

    void IBoardSource.Read(int board, BoardReply reply)
    {
        WatchNotice = null;
        Top = Around = [];
        Own = null;
        rows.Clear();
        RefreshSummary();
        string name = Tabs[board].Board;
        string? me = service.Session?.AccountId;
        var client = service.Client;
        service.Send(async () =>
        {
            var top = await client.Top(name, TopCount).ConfigureAwait(false);
            if (!top.IsOk) return top.As<(BoardPage, BoardEntry?, BoardPage?)>();
            if (me is null) return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, null, null));
            var own = await client.Entry(name, me).ConfigureAwait(false);
            if (own.Outcome == ApiOutcome.NotFound) return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, null, null));
            if (!own.IsOk) return own.As<(BoardPage, BoardEntry?, BoardPage?)>();
            BoardPage? around = null;
            if (own.Value!.Rank > TopCount)
            {
                var near = await client.Around(name, me, AroundCount).ConfigureAwait(false);
                if (!near.IsOk) return near.As<(BoardPage, BoardEntry?, BoardPage?)>();
                around = near.Value;
            }
            return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, own.Value, around));
        }, answer =>
        {
            if (!reply.IsCurrent) return;
            if (!answer.IsOk)
            {
                string notice = NoticeFor(answer.Outcome, answer.Reason, "The leaderboard could not be read");
                reply.Show(lastRead[board] is { } last ? Stale(notice, last) : BoardContent.Message(notice, warn: IsAway(notice)));
                return;
            }
            var (top, own, around) = answer.Value;
            Top = [.. top.Entries.Take(TopCount)];
            lastRead[board] = (Top, DateTime.UtcNow);
            Own = own;
            Around = around is null ? [] : [.. around.Entries.Where(e => e.Rank > TopCount).Take(AroundCount)];
            rows.AddRange(Top);
            rows.AddRange(Around);
            reply.Show(Shown());
        });
    }

    static bool IsAway(string notice) => notice is UnreachableNotice or UnreadableNotice;

    static string NoticeFor(ApiOutcome outcome, string? reason, string failed) => outcome switch
    {
        ApiOutcome.Unreachable => UnreachableNotice,
        ApiOutcome.Unreadable => UnreadableNotice,
        _ => $"{failed}: {ServerText.Line(reason)}.",
    };

    // The top on the left, the player's rank (or why there is none) on the right.
    BoardContent Shown()
    {
        var shown = new List<BoardRow>(rows.Count);
        foreach (var e in Top) shown.Add(Row(e, column: 0));
        foreach (var e in Around) shown.Add(Row(e, column: 1));
        string? own = service.Session is null ? "Sign in to see your rank and send your runs."
            : Own is null ? "You have no verified run on this board yet."
            : Own.Rank <= TopCount ? $"You are number {Number(Own.Rank)} with {Number(Own.Score)}." : null;
        return new BoardContent(shown, Notes: [Top.Count == 0 ? NoRuns : null, own is null ? null : new BoardNote(own, 30)]);
    }

    static readonly BoardNote NoRuns = new("No run has been ranked here yet.", 32);

    // The server is away: its notice at the top, the last board read under it, with its time.
    BoardContent Stale(string notice, (IReadOnlyList<BoardEntry> Top, DateTime At) last)
    {
        var shown = new List<BoardRow>(TopCount);
        for (int i = 0; i < last.Top.Count && i < TopCount; i++) shown.Add(Row(last.Top[i], column: 0));
        string caption = string.Create(CultureInfo.InvariantCulture, $"Last read at {last.At.ToLocalTime():HH:mm} ({last.At:yyyy-MM-dd HH:mm} UTC)");
        return new BoardContent(shown, Notice: notice, Warn: true, Caption: caption);
    }

    BoardRow Row(BoardEntry e, int column) => new(e.Rank, e.Name, e.Score, e.AccountId == service.Session?.AccountId, column);

    void IBoardSource.Tick(float realSeconds)
    {
        // The outbox is a folder: read about once a second, not every frame.
        summaryAge += realSeconds;
        if (summaryAge >= 1f) RefreshSummary();
    }

    bool IBoardSource.ChoosesRows => true;

    bool IBoardSource.CanAct => service.WatchReplay is not null && rows.Count > 0;

    void IBoardSource.Act(int row) => Watch();

    void IBoardSource.Chosen(int row) => WatchNotice = null;

    // The chosen run, as Enter does (windowed tests, which cannot press keys, call it too).
    internal void Watch()
    {
        if (service.WatchReplay is not { } watch || rows.Count == 0) return;
        var entry = rows[Math.Clamp(Selected, 0, rows.Count - 1)];
        var reply = View.Current;
        WatchNotice = $"Loading the run of {entry.Name}...";
        var client = service.Client;
        service.Send(async () =>
        {
            var file = await client.Replay(entry.RunId).ConfigureAwait(false);
            if (!file.IsOk) return file.As<Replay>();
            // Unpacked here, off the frame thread: a replay may take a moment to unpack.
            return ReplayWatching.TryLoad(file.Value!, out var replay, out var reason)
                ? ApiAnswer<Replay>.Ok(replay!)
                : ApiAnswer<Replay>.Failed(ApiOutcome.Refused, reason ?? "it cannot be read");
        }, answer =>
        {
            if (!reply.IsCurrent) return;
            if (!answer.IsOk)
            {
                WatchNotice = NoticeFor(answer.Outcome, answer.Reason, "That run cannot be watched");
                return;
            }
            WatchNotice = null;
            Close();
            watch(answer.Value!);
            // Someone else's run can be reported while it plays.
            var overlays = service.Host.Overlays.All;
            for (int i = overlays.Count - 1; i >= 0; i--)
                if (overlays[i] is ReplayWatch { IsWatching: true } started)
                {
                    started.Action ??= RunReport.For(service, entry);
                    break;
                }
        });
    }

    // ---------------- layout ----------------

    internal static readonly RectF PanelRect = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1640, 980));

    static float LeftX => PanelRect.X + 48;
    static float LeftWidth => 880;
    static float RightX => PanelRect.X + 48 + LeftWidth + 48;
    static float RightWidth => PanelRect.Right - 48 - RightX;
    static float RowsY => PanelRect.Y + 236;
    const float RowPitch = 54;

    static readonly BoardLayout Layout = new(PanelRect,
        [new BoardColumn(LeftX, RowsY, LeftWidth, $"Top {TopCount}"), new BoardColumn(RightX, RowsY, RightWidth, "Your rank")],
        new BoardRowStyle(Height: RowPitch - 6, Pitch: RowPitch, GapPitch: RowPitch, TextSize: 30, RankInset: 20, NameInset: 140, ScoreInset: 20, FillEvery: true, NoteOffset: 10),
        NoticeY: PanelRect.Y + 300, NoticeSize: 40,
        CloseButton: new RectF(PanelRect.Right - 48 - 340, PanelRect.Bottom - 116, 340, 80))
    {
        Title = "Leaderboard",
        Tabs = true,
        ActButton = new RectF(PanelRect.Right - 48 - 340 - 30 - 340, PanelRect.Bottom - 116, 340, 80),
        ActLabel = "Watch (Enter)",
        Footer = "\u2190 \u2192 board    \u2191 \u2193 choose a run",
    };

    internal static RectF TabButton(int i) => LeaderboardView.TabButton(PanelRect, Tabs.Length, i);

    internal RectF RowRect(int i) => View.RowRect(i);

    internal static RectF CloseButton => Layout.CloseButton;

    internal static RectF WatchButton => Layout.ActButton;

    // The player's own runs beside the board, wherever the view has left room for them.
    void IBoardSource.DrawExtras(IPainter p)
    {
        if (Notice is null) DrawUploads(p, RightX, RowsY + AroundCount * RowPitch + 40);
        else if (LastRead is not null)
        {
            LayOutUploads(p);
            float y = RowsY + 10;
            foreach (string line in sentLaterLines)
            {
                p.Text(line, new Vector2(RightX, y), 28, ScreenStyle.Faint);
                y += 36;
            }
            DrawUploads(p, RightX, y + 30);
        }
        else
        {
            float y = View.Layout.NoticeY;
            if (IsAway(Notice)) p.Text(SentLaterNotice, new Vector2(PanelRect.Center.X, y + 60), 32, ScreenStyle.Faint, TextAlign.Center);
            DrawUploads(p, PanelRect.Center.X - RightWidth / 2, y + 170);
        }
    }

    void DrawUploads(IPainter p, float x, float y)
    {
        if (summary.Count == 0 && WatchNotice is null) return;
        LayOutUploads(p);
        p.Text("Your runs", new Vector2(x, y), 34, ScreenStyle.Text);
        y += 50;
        if (WatchNotice is { } watching)
        {
            if (!ReferenceEquals(watching, watchShown))
            {
                watchShown = watching;
                watchFitted = TextFit.Fit(p, watching, 28, RightWidth);
            }
            p.Text(watchFitted!, new Vector2(x, y), 28, ScreenStyle.Warning);
            y += 40;
        }
        foreach (var line in uploadLines)
        {
            p.Text(line.Text, new Vector2(line.Indented ? x + 24 : x, y), line.Size, line.Colour);
            y += line.Advance;
        }
    }

    void LayOutUploads(IPainter p)
    {
        if (ReferenceEquals(laidOutSummary, summary) && ReferenceEquals(laidOutBy, p)) return;
        laidOutSummary = summary;
        laidOutBy = p;
        watchShown = null;
        sentLaterLines.Clear();
        sentLaterLines.AddRange(TextFit.Wrap(p, SentLaterNotice, 28, RightWidth, lines: 2));
        uploadLines.Clear();
        int withReason = 0;
        foreach (var line in summary)
            if (line.HasReason) withReason++;
        foreach (var line in summary)
        {
            // A reason is the server's sentence: its own line (two when there is room), cut to fit.
            int colon = line.HasReason ? line.Text.IndexOf(": ", StringComparison.Ordinal) : -1;
            string head = colon < 0 ? line.Text : line.Text[..(colon + 1)];
            uploadLines.Add((TextFit.Fit(p, head, 28, RightWidth), false, 28,
                line.Warn ? ScreenStyle.Warning : line.HasReason ? ScreenStyle.Text : ScreenStyle.Faint, 38));
            if (colon < 0) continue;
            foreach (string part in TextFit.Wrap(p, line.Text[(colon + 2)..], 26, RightWidth - 24, lines: withReason > 2 ? 1 : 2))
                uploadLines.Add((part, true, 26, ScreenStyle.Faint, 32));
            var last = uploadLines[^1];
            uploadLines[^1] = last with { Advance = last.Advance + 12 };
        }
    }

    public const string ReviewWaiting = "waiting for review";

    /// <summary>
    /// The lines about the player's own runs: waiting to be sent, being checked, waiting for review, rejected or
    /// taken off the boards, the last three with the server's reason after ": ".
    /// </summary>
    public IReadOnlyList<(string Text, bool Warn, bool HasReason)> Summary => summary;

    void RefreshSummary()
    {
        summaryAge = 0;
        summary = UploadSummary();
    }

    List<(string Text, bool Warn, bool HasReason)> UploadSummary()
    {
        var lines = new List<(string, bool, bool)>();
        if (service.Session is not { } me) return lines;
        int waiting = service.Outbox.Items().Count;
        if (waiting > 0) lines.Add((waiting == 1 ? "1 run waiting to be sent" : $"{Number(waiting)} runs waiting to be sent", false, false));
        var mine = service.Uploads.Of(service.Server, me.AccountId);
        int checking = mine.Count(u => u.Status == LeaderboardApi.Pending);
        if (checking > 0) lines.Add((checking == 1 ? "1 run being checked" : $"{Number(checking)} runs being checked", false, false));
        // Newest first, held runs before refused ones: what the player is still waiting for leads.
        foreach (var u in mine.Where(u => u.Status == LeaderboardApi.Held).Concat(mine.Where(UploadLog.IsRefused)).Take(Math.Max(0, UploadLines - lines.Count)))
        {
            string what = u.Status switch
            {
                LeaderboardApi.Held => ReviewWaiting,
                LeaderboardApi.Hidden => "taken off the boards by a moderator",
                _ => u.Reviewed ? "rejected by a moderator" : "rejected",
            };
            lines.Add(($"Score {Number(u.Score)} {what}: {(u.Reason is null ? "no reason given" : ServerText.Line(u.Reason))}", u.Status != LeaderboardApi.Held, true));
        }
        if (lines.Count == 0) lines.Add(("No run is waiting or being checked.", false, false));
        // Read on the screen: the refused runs' replays no longer need keeping.
        if (IsOpen && lines.Exists(static l => l.Item2)) service.Uploads.MarkRefusalsSeen(service.Server, me.AccountId);
        return lines;
    }

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
