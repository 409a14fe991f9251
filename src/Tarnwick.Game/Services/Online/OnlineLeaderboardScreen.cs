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
/// The server's boards: all-time and weekly tabs, the top 10, the player's rank with the entries around it,
/// and the player's own uploads (waiting, being checked, waiting for review, rejected and why). Any listed run
/// can be watched, and someone else's reported while it plays.
/// Keys: ←/→ (pad d-pad, shoulders) switch boards, ↑/↓ or Tab choose a run, Enter (pad A) watches it,
/// Esc (pad B) closes; the pointer works on the tabs, the rows and the buttons.
/// </summary>
public sealed class OnlineLeaderboardScreen : IOverlay
{
    public const int TopCount = 10;
    const int AroundCount = 5;
    const int UploadLines = 3;

    public const string UnreachableNotice = "The leaderboard cannot be reached right now.";
    public const string UnreadableNotice = "The leaderboard answered with something this game cannot read.";
    public const string SentLaterNotice = "Your runs are kept on this computer and sent when it is back.";

    static readonly (string Board, string Title)[] Tabs = [(LeaderboardApi.AllTime, "All time"), (LeaderboardApi.Weekly, "This week")];

    readonly OnlineGameServices service;
    readonly List<BoardEntry> rows = new();
    // The last board read from each tab, with when: shown under the notice while the server is away.
    readonly (IReadOnlyList<BoardEntry> Top, DateTime At)?[] lastRead = new (IReadOnlyList<BoardEntry>, DateTime)?[Tabs.Length];
    List<(string Text, bool Warn, bool HasReason)> summary = [];
    float summaryAge;
    int generation;

    public OnlineLeaderboardScreen(OnlineGameServices service) => this.service = service;

    public bool IsOpen { get; private set; }

    public int Tab { get; private set; }

    public string Board => Tabs[Tab].Board;

    /// <summary>What the screen is waiting for or could not do; null while the board is shown.</summary>
    public string? Notice { get; private set; }

    public IReadOnlyList<BoardEntry> Top { get; private set; } = [];

    /// <summary>The player's entry and its neighbours, when the player is ranked below the top.</summary>
    public IReadOnlyList<BoardEntry> Around { get; private set; } = [];

    public BoardEntry? Own { get; private set; }

    /// <summary>The top of the last board this tab read, and when (UTC), while the notice says it cannot be read now.</summary>
    public (IReadOnlyList<BoardEntry> Top, DateTime At)? LastRead => Notice is not null && Notice != LoadingNotice ? lastRead[Tab] : null;

    public const string LoadingNotice = "Loading...";

    /// <summary>Every run that can be chosen, top first, then the neighbours.</summary>
    public IReadOnlyList<BoardEntry> Rows => rows;

    public int Selected { get; private set; }

    /// <summary>Shown while a chosen run downloads, or when it could not be.</summary>
    public string? WatchNotice { get; private set; }

    public void Open()
    {
        IsOpen = true;
        service.RecheckRanked();
        Load();
    }

    public void Close()
    {
        IsOpen = false;
        generation++; // answers still on their way are dropped
    }

    void Load()
    {
        int ticket = ++generation;
        Notice = LoadingNotice;
        WatchNotice = null;
        Top = Around = [];
        Own = null;
        rows.Clear();
        Selected = 0;
        RefreshSummary();
        string board = Board;
        string? me = service.Session?.AccountId;
        var client = service.Client;
        service.Send(async () =>
        {
            var top = await client.Top(board, TopCount).ConfigureAwait(false);
            if (!top.IsOk) return top.As<(BoardPage, BoardEntry?, BoardPage?)>();
            if (me is null) return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, null, null));
            var own = await client.Entry(board, me).ConfigureAwait(false);
            if (own.Outcome == ApiOutcome.NotFound) return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, null, null));
            if (!own.IsOk) return own.As<(BoardPage, BoardEntry?, BoardPage?)>();
            BoardPage? around = null;
            if (own.Value!.Rank > TopCount)
            {
                var near = await client.Around(board, me, AroundCount).ConfigureAwait(false);
                if (!near.IsOk) return near.As<(BoardPage, BoardEntry?, BoardPage?)>();
                around = near.Value;
            }
            return ApiAnswer<(BoardPage, BoardEntry?, BoardPage?)>.Ok((top.Value!, own.Value, around));
        }, answer =>
        {
            if (!IsOpen || ticket != generation) return;
            if (!answer.IsOk)
            {
                Notice = NoticeFor(answer.Outcome, answer.Reason, "The leaderboard could not be read");
                return;
            }
            var (top, own, around) = answer.Value;
            Notice = null;
            Top = [.. top.Entries.Take(TopCount)];
            lastRead[Tab] = (Top, DateTime.UtcNow);
            Own = own;
            Around = around is null ? [] : [.. around.Entries.Where(e => e.Rank > TopCount).Take(AroundCount)];
            rows.AddRange(Top);
            rows.AddRange(Around);
        });
    }

    static string NoticeFor(ApiOutcome outcome, string? reason, string failed) => outcome switch
    {
        ApiOutcome.Unreachable => UnreachableNotice,
        ApiOutcome.Unreadable => UnreadableNotice,
        _ => $"{failed}: {ServerText.Line(reason)}.",
    };

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        // The outbox is a folder: read about once a second, not every frame.
        summaryAge += realSeconds;
        if (summaryAge >= 1f) RefreshSummary();
        var click = ScreenStyle.Click(input, canvas);
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight) || (click is { } at && CloseButton.Contains(at)))
        {
            Close();
            input.Clear();
            return;
        }
        if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight) || input.WasPressed(PadButton.RightShoulder)) SwitchTab(Tab + 1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft) || input.WasPressed(PadButton.LeftShoulder)) SwitchTab(Tab - 1);
        else if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(Key.Tab)) Move(+1);
        else if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) Move(-1);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.FaceDown)) Watch();
        else if (click is { } point) Click(point);
        input.Clear(); // the game underneath sees nothing while the screen is up
    }

    void SwitchTab(int to)
    {
        int next = ((to % Tabs.Length) + Tabs.Length) % Tabs.Length;
        if (next == Tab) return;
        Tab = next;
        Load();
    }

    void Move(int by)
    {
        if (rows.Count == 0) return;
        Selected = Math.Clamp(Selected + by, 0, rows.Count - 1);
        WatchNotice = null;
    }

    void Click(Vector2 at)
    {
        for (int i = 0; i < Tabs.Length; i++)
            if (TabButton(i).Contains(at)) { SwitchTab(i); return; }
        if (CanWatch && WatchButton.Contains(at)) { Watch(); return; }
        for (int i = 0; i < rows.Count; i++)
        {
            if (!RowRect(i).Contains(at)) continue;
            if (Selected == i) Watch(); // a second click on the chosen run watches it
            else
            {
                Selected = i;
                WatchNotice = null;
            }
            return;
        }
    }

    bool CanWatch => service.WatchReplay is not null && rows.Count > 0;

    // The chosen run, as Enter does (windowed tests, which cannot press keys, call it too).
    internal void Watch()
    {
        if (!CanWatch) return;
        var entry = rows[Math.Clamp(Selected, 0, rows.Count - 1)];
        var watch = service.WatchReplay!;
        int ticket = generation;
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
            if (!IsOpen || ticket != generation) return;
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

    // ---------------- layout, shared by pointer and drawing ----------------

    internal static readonly RectF PanelRect = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1640, 980));

    internal static RectF TabButton(int i) => new(PanelRect.Right - 48 - (Tabs.Length - i) * 290 + 20, PanelRect.Y + 48, 270, 72);

    const float RowHeight = 54;
    static float LeftX => PanelRect.X + 48;
    static float LeftWidth => 880;
    static float RightX => PanelRect.X + 48 + LeftWidth + 48;
    static float RightWidth => PanelRect.Right - 48 - RightX;
    static float TopRowsY => PanelRect.Y + 236;
    static float AroundRowsY => PanelRect.Y + 236;

    static RectF TopRow(int i) => new(LeftX, TopRowsY + i * RowHeight, LeftWidth, RowHeight - 6);

    internal RectF RowRect(int i) => i < Top.Count
        ? TopRow(i)
        : new RectF(RightX, AroundRowsY + (i - Top.Count) * RowHeight, RightWidth, RowHeight - 6);

    internal static RectF CloseButton => new(PanelRect.Right - 48 - 340, PanelRect.Bottom - 116, 340, 80);

    internal static RectF WatchButton => new(PanelRect.Right - 48 - 340 - 30 - 340, PanelRect.Bottom - 116, 340, 80);

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        ScreenStyle.Backdrop(p, "Leaderboard", PanelRect);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var r = TabButton(i);
            p.FillRect(r, i == Tab ? ScreenStyle.Accent : ScreenStyle.Row, 14);
            var size = p.MeasureText(Tabs[i].Title, 34);
            p.Text(Tabs[i].Title, new Vector2(r.Center.X, r.Center.Y - size.Y / 2), 34, i == Tab ? ScreenStyle.Panel : ScreenStyle.Text, TextAlign.Center);
        }
        if (LastRead is { } last)
        {
            // The server is away: its notice at the top, the last board read under it, with its time.
            p.Text(TextFit.Fit(p, Notice!, 34, PanelRect.Width - 96), new Vector2(PanelRect.Center.X, PanelRect.Y + 132), 34, ScreenStyle.Warning, TextAlign.Center);
            p.Text(string.Create(CultureInfo.InvariantCulture, $"Last read at {last.At.ToLocalTime():HH:mm} ({last.At:yyyy-MM-dd HH:mm} UTC)"),
                new Vector2(LeftX, PanelRect.Y + 180), 28, ScreenStyle.Faint);
            for (int i = 0; i < last.Top.Count && i < TopCount; i++) DrawRow(p, TopRow(i), last.Top[i], chosen: false);
            float y = AroundRowsY + 10;
            foreach (string line in TextFit.Wrap(p, SentLaterNotice, 28, RightWidth, lines: 2))
            {
                p.Text(line, new Vector2(RightX, y), 28, ScreenStyle.Faint);
                y += 36;
            }
            DrawUploads(p, RightX, y + 30);
        }
        else if (Notice is { } notice)
        {
            float y = PanelRect.Y + 300;
            bool away = notice is UnreachableNotice or UnreadableNotice;
            p.Text(TextFit.Fit(p, notice, 40, PanelRect.Width - 96), new Vector2(PanelRect.Center.X, y), 40, away ? ScreenStyle.Warning : ScreenStyle.Faint, TextAlign.Center);
            if (away)
                p.Text(SentLaterNotice, new Vector2(PanelRect.Center.X, y + 60), 32, ScreenStyle.Faint, TextAlign.Center);
            DrawUploads(p, PanelRect.Center.X - RightWidth / 2, y + 170);
        }
        else
        {
            DrawTop(p);
            DrawOwn(p);
            DrawUploads(p, RightX, AroundRowsY + AroundCount * RowHeight + 40);
        }
        if (CanWatch && Notice is null) ScreenStyle.Button(p, WatchButton, "Watch (Enter)", primary: false);
        ScreenStyle.Button(p, CloseButton, "Close (Esc)", primary: true);
        p.Text("\u2190 \u2192 board    \u2191 \u2193 choose a run", new Vector2(LeftX, PanelRect.Bottom - 92), 28, ScreenStyle.Faint);
    }

    void DrawTop(IPainter p)
    {
        p.Text($"Top {TopCount}", new Vector2(LeftX, PanelRect.Y + 156), 34, ScreenStyle.Text);
        if (Top.Count == 0)
        {
            p.Text("No run has been ranked here yet.", new Vector2(LeftX, TopRowsY + 10), 32, ScreenStyle.Faint);
            return;
        }
        for (int i = 0; i < Top.Count; i++) DrawRow(p, RowRect(i), Top[i], i == Selected);
    }

    void DrawOwn(IPainter p)
    {
        p.Text("Your rank", new Vector2(RightX, PanelRect.Y + 156), 34, ScreenStyle.Text);
        string? line = service.Session is null ? "Sign in to see your rank and send your runs."
            : Own is null ? "You have no verified run on this board yet."
            : Own.Rank <= TopCount ? $"You are number {Number(Own.Rank)} with {Number(Own.Score)}." : null;
        if (line is not null)
        {
            p.Text(line, new Vector2(RightX, AroundRowsY + 10), 30, ScreenStyle.Faint);
            return;
        }
        for (int i = 0; i < Around.Count; i++) DrawRow(p, RowRect(Top.Count + i), Around[i], Top.Count + i == Selected);
    }

    void DrawRow(IPainter p, RectF r, BoardEntry e, bool chosen)
    {
        bool mine = e.AccountId == service.Session?.AccountId;
        p.FillRect(r, mine ? ScreenStyle.RowSelected : ScreenStyle.Row, 10);
        if (chosen) p.StrokeRect(r, 3, ScreenStyle.Warning, 10);
        var colour = mine ? ScreenStyle.Accent : ScreenStyle.Text;
        float y = r.Y + (r.Height - 30) / 2;
        p.Text(TextFit.Fit(p, Number(e.Rank), 30, 110), new Vector2(r.X + 20, y), 30, colour);
        p.Text(TextFit.Fit(p, mine ? e.Name + " (you)" : e.Name, 30, r.Width - 140 - 160), new Vector2(r.X + 140, y), 30, colour);
        p.Text(Number(e.Score), new Vector2(r.Right - 20, y), 30, colour, TextAlign.Right);
    }

    void DrawUploads(IPainter p, float x, float y)
    {
        if (summary.Count == 0 && WatchNotice is null) return;
        p.Text("Your runs", new Vector2(x, y), 34, ScreenStyle.Text);
        y += 50;
        if (WatchNotice is { } watching)
        {
            p.Text(TextFit.Fit(p, watching, 28, RightWidth), new Vector2(x, y), 28, ScreenStyle.Warning);
            y += 40;
        }
        int withReason = 0;
        foreach (var line in summary)
            if (line.HasReason) withReason++;
        foreach (var line in summary)
        {
            // A reason is the server's sentence: its own line (two when there is room), cut to fit.
            int colon = line.HasReason ? line.Text.IndexOf(": ", StringComparison.Ordinal) : -1;
            string head = colon < 0 ? line.Text : line.Text[..(colon + 1)];
            p.Text(TextFit.Fit(p, head, 28, RightWidth), new Vector2(x, y), 28, line.Warn ? ScreenStyle.Warning : line.HasReason ? ScreenStyle.Text : ScreenStyle.Faint);
            y += 38;
            if (colon < 0) continue;
            foreach (string part in TextFit.Wrap(p, line.Text[(colon + 2)..], 26, RightWidth - 24, lines: withReason > 2 ? 1 : 2))
            {
                p.Text(part, new Vector2(x + 24, y), 26, ScreenStyle.Faint);
                y += 32;
            }
            y += 12;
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
