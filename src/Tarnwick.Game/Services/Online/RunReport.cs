using System.Numerics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;

namespace Tarnwick.Services.Online;

/// <summary>
/// Report, while watching someone else's listed run and on the watch's end panel: X (pad Y, or a click on its
/// button) asks for one of the server's few reasons, posts the report once, and says what came of it in a notice.
/// The run pauses while the reasons are up. Offered only to a signed-in player, for another account's run, while
/// the server can be reached. X is its own key: R is Watch again on the end panel.
/// </summary>
public sealed class RunReport : IWatchAction
{
    public const string ReportedNotice = "Reported: a moderator will look at this run.";
    public const string AlreadyNotice = "Already reported.";
    public const string LaterNotice = "The report could not be sent now; try again later.";

    /// <summary>Report's key; pad Y too. Nothing else on the watch or its end panel uses either.</summary>
    public const Key ReportKey = Key.X;
    const string Cancel = "Cancel";
    const float ButtonWidth = 300, ButtonHeight = 72, OptionHeight = 64;

    readonly OnlineGameServices service;
    readonly BoardEntry entry;
    readonly string title;
    Vector2 origin = new(20, 208);
    bool wasHeld;

    RunReport(OnlineGameServices service, BoardEntry entry)
    {
        this.service = service;
        this.entry = entry;
        title = "Report the run of " + ServerText.Name(entry.Name);
    }

    /// <summary>The action for <paramref name="entry"/>'s run, or null when it may not be offered (a guest, the player's own run).</summary>
    public static RunReport? For(OnlineGameServices service, BoardEntry entry) =>
        service.Session is { } me && me.AccountId != entry.AccountId ? new RunReport(service, entry) : null;

    public enum State { Ready, Choosing, Sending, Done }

    public State Now { get; private set; }

    /// <summary>The option the keys would choose: a reason's index, or the reasons' count for Cancel.</summary>
    public int Chosen { get; private set; }

    static IReadOnlyList<string> Reasons => LeaderboardApi.ReportReasons;

    bool Shown => Now != State.Done && service.Session is not null && service.IsReachable;

    public bool Controls(GameHost host, InputFrame window)
    {
        if (Now == State.Choosing) return Choose(host, window);
        if (Now != State.Ready || !Shown) return false;
        var click = ScreenStyle.Click(window, host.Canvas);
        if (!KeyPressed(window) && !(click is { } at && Button.Contains(at))) return false;
        return Open(host);
    }

    public bool KeyPressed(InputFrame window) => window.WasPressed(ReportKey) || window.WasPressed(PadButton.FaceUp);

    public bool PanelOpen => Now == State.Choosing;

    public string? EndLabel => Now switch
    {
        State.Sending => "Reporting...",
        State.Done => "Reported",
        _ => Shown ? "Report" : null,
    };

    public string EndHint => "X";

    public bool CanOpen => Now == State.Ready && Shown;

    /// <summary>Puts up the reasons; the run waits while the player picks one.</summary>
    public bool Open(GameHost host)
    {
        if (!CanOpen) return false;
        wasHeld = host.Held;
        host.Held = true;
        Now = State.Choosing;
        Chosen = 0;
        return true;
    }

    bool Choose(GameHost host, InputFrame window)
    {
        int count = Reasons.Count + 1;
        if (window.WasPressed(Key.Escape) || window.WasPressed(PadButton.FaceRight)) { Close(host, State.Ready); return true; }
        if (window.WasPressed(Key.Down) || window.WasPressed(Key.Tab) || window.WasPressed(PadButton.DpadDown)) Chosen = (Chosen + 1) % count;
        else if (window.WasPressed(Key.Up) || window.WasPressed(PadButton.DpadUp)) Chosen = (Chosen + count - 1) % count;
        else if (window.WasPressed(Key.Enter) || window.WasPressed(Key.Space) || window.WasPressed(PadButton.FaceDown)) Pick(host, Chosen);
        else if (ScreenStyle.Click(window, host.Canvas) is { } at)
        {
            for (int i = 0; i < count; i++)
                if (Option(i).Contains(at)) { Pick(host, i); break; }
        }
        return true;
    }

    void Pick(GameHost host, int option)
    {
        if (option >= Reasons.Count) { Close(host, State.Ready); return; }
        Close(host, State.Sending);
        Send(host, Reasons[option]);
    }

    void Close(GameHost host, State next)
    {
        host.Held = wasHeld;
        Now = next;
    }

    void Send(GameHost host, string reason)
    {
        if (service.Session is not { } me) { Now = State.Ready; return; }
        var client = service.Client;
        string runId = entry.RunId;
        service.Send(() => client.Report(runId, me.Token, reason), answer =>
        {
            Now = answer.IsOk || answer.Outcome == ApiOutcome.Conflict ? State.Done : State.Ready;
            string notice = answer.Outcome switch
            {
                ApiOutcome.Ok => ReportedNotice,
                ApiOutcome.Conflict => AlreadyNotice,
                // The server's own refusal (the run is gone, the account may not): its one line, cut.
                ApiOutcome.Refused or ApiOutcome.NotFound or ApiOutcome.Unauthorized => $"Not reported: {ServerText.Line(answer.Reason, 120)}.",
                _ => LaterNotice,
            };
            host.Log.Write($"Leaderboard: report on run {runId}: {ServerText.Line(answer.Reason ?? notice)}");
            host.Notices.Post(notice);
        });
    }

    // ---------------- layout, shared by pointer and drawing ----------------

    internal RectF Button => new(origin.X, origin.Y, ButtonWidth, ButtonHeight);

    internal static RectF Panel => RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(720, 150 + (LeaderboardApi.ReportReasons.Count + 1) * (OptionHeight + 12)));

    internal static RectF Option(int i) => new(Panel.X + 40, Panel.Y + 120 + i * (OptionHeight + 12), Panel.Width - 80, OptionHeight);

    public void Draw(IPainter p, Vector2 at)
    {
        origin = at;
        if (Now == State.Choosing)
        {
            DrawPanel(p);
            return;
        }
        if (!Shown && Now != State.Done) return;
        string label = Now switch { State.Sending => "Reporting...", State.Done => "Reported", _ => "Report (X)" };
        p.FillRect(Button, new Color(10, 12, 20, 200), 16);
        var size = p.MeasureText(label, 32);
        p.Text(label, new Vector2(Button.Center.X, Button.Center.Y - size.Y / 2), 32, Now == State.Ready ? ScreenStyle.Warning : ScreenStyle.Faint, TextAlign.Center);
    }

    public void DrawPanel(IPainter p)
    {
        if (Now != State.Choosing) return;
        var panel = Panel;
        p.FillRect(new RectF(0, 0, Canvas.Width, Canvas.Height), ScreenStyle.Dim);
        p.FillRect(panel, ScreenStyle.Panel, 24);
        p.StrokeRect(panel, 4, ScreenStyle.PanelEdge, 24);
        p.Text(TextFit.Fit(p, title, 40, panel.Width - 80), new Vector2(panel.X + 40, panel.Y + 40), 40, ScreenStyle.Text);
        for (int i = 0; i <= Reasons.Count; i++)
        {
            var r = Option(i);
            string text = i < Reasons.Count ? Reasons[i] : Cancel;
            p.FillRect(r, i == Chosen ? ScreenStyle.RowSelected : ScreenStyle.Row, 12);
            if (i == Chosen) Canvas.DrawRing(p, r, 12);
            var size = p.MeasureText(text, 32);
            p.Text(text, new Vector2(r.X + 28, r.Center.Y - size.Y / 2), 32, ScreenStyle.Text);
        }
    }
}
