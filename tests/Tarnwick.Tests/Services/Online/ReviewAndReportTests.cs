/*
 * Checks what happens to a player's run that a moderator holds, rejects or hides, and how a player
 * reports someone else's run. The review tests queue runs through the fixture and count the
 * requests for a run's status while game time passes. The report tests feed hand-made input
 * straight to RunReport and step frames only to let its request finish. A lying server between the
 * game and the fake one supplies proxy pages and refusals, so that the server's own answers can be
 * told from others.
 */
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Logging;
using Tarnwick.Services.Online;
using static Tarnwick.Tests.Services.Online.LyingServer;

namespace Tarnwick.Tests.Services.Online;

/// <summary>The player's runs that wait for a moderator, and reports on someone else's run, against the fake server and a lying one.</summary>
public sealed class ReviewAndReportTests
{
    /// <summary>
    /// Given to the fake server as its reason; the tests expect it back word for word in the upload
    /// record and on the screen.
    /// </summary>
    const string Hold = "would take place 1 of the all-time board";

    [Fact]
    public void A_held_run_is_asked_about_less_and_less_often_on_the_wall_clock_until_a_moderator_decides()
    {
        using var f = new OnlineFixture();
        Assert.True(f.SignIn());
        f.Server.HoldReason = Hold;
        f.Server.Verdict = _ => (true, 40, null);
        f.Backend.QueueRun([7], 40);
        string me = f.Backend.Session!.AccountId;
        Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me) is [{ Status: LeaderboardApi.Held }], 10));
        var held = f.Backend.Uploads.Of(f.Backend.Server, me)[0];
        Assert.Equal(Hold, held.Reason);
        // Counts the status requests for this one run; the checks below compare differences, since
        // some were made before the run was held.
        int Polls() => f.Server.CountOf("GET", LeaderboardApi.Run(held.RunId!));
        int first = Polls();

        // Ten minutes: asked again after 30, 60, 120, 240 and then every 300 s, so at 30, 90, 210, 450 s.
        f.Wait(600);
        // The fifth request would come at 450 + 300 = 750 s, beyond the ten minutes waited.
        Assert.Equal(4, Polls() - first);
        Assert.Equal(LeaderboardApi.Held, f.Backend.Uploads.Of(f.Backend.Server, me)[0].Status);

        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(f.Until(() => f.Backend.Screen.Notice is null));
        var line = Assert.Single(f.Backend.Screen.Summary);
        // The whole tuple is compared, so its flags count as well as the text: the second is false
        // while the run waits and true once a moderator has rejected it.
        Assert.Equal(($"Score 40 {OnlineLeaderboardScreen.ReviewWaiting}: {Hold}", false, true), line);
        f.Backend.Screen.Close();

        f.Server.Moderate(held.RunId!, LeaderboardApi.Rejected, "played by a bot");
        // The longest gap between two requests is 300 s, so the decision must be known within 301.
        Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me)[0].Status == LeaderboardApi.Rejected, 301));
        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(f.Until(() => f.Backend.Screen.Notice is null));
        Assert.Equal(("Score 40 rejected by a moderator: played by a bot", true, true), Assert.Single(f.Backend.Screen.Summary));
        int after = Polls();
        // Longer than the 300 s gap, so a run still being polled would be caught.
        f.Wait(400);
        Assert.Equal(after, Polls()); // final: never asked again
    }

    [Fact]
    public void A_ranked_run_a_moderator_took_off_the_boards_shows_so_when_the_board_screen_opens()
    {
        using var f = new OnlineFixture();
        Assert.True(f.SignIn());
        f.Server.Verdict = _ => (true, 70, null);
        f.Backend.QueueRun([8], 70);
        string me = f.Backend.Session!.AccountId;
        Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me) is [{ Status: LeaderboardApi.Verified }], 10));
        string runId = f.Backend.Uploads.Of(f.Backend.Server, me)[0].RunId!;
        int asked = f.Server.CountOf("GET", LeaderboardApi.Run(runId));
        // A held run is first asked about again after 30 s, so 60 s without a request shows that a
        // ranked one is left alone.
        f.Wait(60);
        Assert.Equal(asked, f.Server.CountOf("GET", LeaderboardApi.Run(runId))); // a ranked run is not polled

        f.Server.Moderate(runId, LeaderboardApi.Hidden, "an offensive name");
        OnlineFixture.Platform.ShowLeaderboards();
        // Waits for the warning itself, because the moderator's decision arrives only with the
        // answer to a new request about the run.
        Assert.True(f.Until(() => f.Backend.Screen.Summary.Any(l => l.Warn)));
        Assert.Equal(("Score 70 taken off the boards by a moderator: an offensive name", true, true), Assert.Single(f.Backend.Screen.Summary));
        // Opening the screen cost exactly one request for this run, which is how the change was
        // noticed.
        Assert.Equal(asked + 1, f.Server.CountOf("GET", LeaderboardApi.Run(runId)));
    }

    /// <summary>
    /// Works on UploadLog alone, looking the run up by its ticket. One record passes through all
    /// the states in turn, so the order of the list matters: the refusal that follows Verified must
    /// count as unseen again although an earlier one had been seen.
    /// </summary>
    [Fact]
    public void A_replay_is_kept_while_its_run_waits_for_review_and_after_until_a_refusal_is_seen()
    {
        using var folder = new Tarnwick.Tests.Support.TempFolder();
        var log = new UploadLog(folder.Path, new MemoryLog());
        const string server = "http://127.0.0.1:5999/";
        log.Add(new UploadRecord(server, "acc-1", "run-1", 40, DateTimeOffset.UtcNow, LeaderboardApi.Pending, null, Ticket: "t1"));
        Assert.False(log.IsUnseenRefusal("t1"));
        foreach (var (status, kept) in new[] { (LeaderboardApi.Held, true), (LeaderboardApi.Rejected, true), (LeaderboardApi.Verified, false), (LeaderboardApi.Hidden, true) })
        {
            log.Update(server, "run-1", status, null, "why");
            Assert.Equal(kept, log.IsUnseenRefusal("t1"));
            log.MarkRefusalsSeen(server, "acc-1");
            // Marking refusals as seen clears Rejected and Hidden but not Held, which is still
            // undecided.
            Assert.Equal(status == LeaderboardApi.Held, log.IsUnseenRefusal("t1")); // held stays until decided
        }
        Assert.True(log.Of(server, "acc-1")[0].Reviewed);
    }

    /// <summary>
    /// A run of another account. Each read builds a new entry with the current time, so compare its
    /// ids and not whole entries.
    /// </summary>
    static BoardEntry Someone => new(1, "other-1", "Someone", 500, "run-of-other-1", DateTimeOffset.UtcNow);

    [Fact]
    public void Report_is_offered_only_to_a_signed_in_player_for_another_accounts_run()
    {
        using var f = new OnlineFixture();
        Assert.Null(RunReport.For(f.Backend, Someone)); // a guest
        Assert.True(f.SignIn());
        Assert.NotNull(RunReport.For(f.Backend, Someone));
        // Only the account id differs from the entry accepted above, so that alone withdraws the
        // offer.
        Assert.Null(RunReport.For(f.Backend, Someone with { AccountId = f.Backend.Session!.AccountId }));
    }

    /// <summary>
    /// An answer as a proxy or portal would give it: the status may match one of the server's, but
    /// the body is HTML and not its JSON.
    /// </summary>
    static Raw Page(int status) => new(status, "text/html", $"<html><body><h1>{status}</h1>Access denied by the hotel portal</body></html>");

    /// <summary>
    /// Serialized and not pasted together, so that a control character in the error is escaped and
    /// the body stays valid JSON.
    /// </summary>
    static Raw Own(int status, string error) => new(status, "application/json", System.Text.Json.JsonSerializer.Serialize(new { error }));

    /// <summary>
    /// Done means the report is settled and cannot be sent again; otherwise the player may retry. A
    /// 409 settles it only with the server's own JSON, while a proxy's 409 page leads to the later
    /// notice. In the 404 case the escape character reaches the player as a space: \"no such run
    /// [2J.\" A null Answer adds no fault, so the real server, being down, decides.
    /// </summary>
    static readonly Dictionary<string, (Raw? Answer, string Notice, bool Done)> Cases = new()
    {
        ["a proxy's HTML 403"] = (Page(403), RunReport.LaterNotice, false),
        ["a proxy's 409 page"] = (Page(409), RunReport.LaterNotice, false),
        ["the server's 409"] = (Own(409, "You have reported this run already."), RunReport.AlreadyNotice, true),
        ["the server's 404"] = (Own(404, "no such run\u001b[2J"), "Not reported: no such run [2J.", false),
        ["the server's 401"] = (Own(401, "no valid token"), "Not reported: no valid token.", false),
        ["a 429"] = (new Raw(429, "application/json", "{}", "Retry-After: 60\r\n"), RunReport.LaterNotice, false),
        ["the server's 201"] = (new Raw(201, "application/json", "{\"runId\":\"run-of-other-1\"}"), RunReport.ReportedNotice, true),
        ["no answer at all"] = (null, RunReport.LaterNotice, false),
    };

    /// <summary>
    /// The theory receives only the case's name, which keeps test names readable, and looks up the
    /// rest in Cases; a new entry there is run without further change.
    /// </summary>
    public static TheoryData<string> Answers => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_report_says_what_came_of_it_and_only_the_servers_own_answers_count(string what)
    {
        var (answer, notice, done) = Cases[what];
        using var server = new LyingServer();
        using var f = new OnlineFixture(server.Real, address: server.Address, sockets: true);
        Assert.True(f.SignIn());
        f.Backend.QueueRun([1, 2], 30);
        server.Real.Down = true; // the run stays in the outbox: nothing a report meets may touch it
        // Waits until the upload has been tried and has failed, so that the report meets a run
        // already waiting in the outbox.
        Assert.True(f.Until(() => server.Real.CountOf("POST", LeaderboardApi.Runs) > 0));
        var account = f.Backend.Session!;
        // The trailing slash aims the fault at the paths below Runs, where reports go, and not at
        // the upload's own request.
        if (answer is not null) server.Add(new Fault("POST", LeaderboardApi.Runs + "/", answer));
        var report = RunReport.For(f.Backend, Someone)!;

        Press(f, report, RunReport.ReportKey);
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Assert.True(f.Host.Held); // the run waits while a reason is chosen
        Press(f, report, Key.Down);
        Press(f, report, Key.Enter);
        // The game goes on as soon as the reason is sent; it does not stay held until the server
        // answers.
        Assert.False(f.Host.Held);
        Assert.True(f.Until(() => f.Host.Notices.Current.Contains(notice)), $"{what}: {string.Join(" | ", f.Host.Notices.Current)}");
        Assert.Equal(done ? RunReport.State.Done : RunReport.State.Ready, report.Now);
        // Sent exactly once: even a refusal or a 429 is not retried by itself.
        if (answer is not null) Assert.Single(server.Seen, s => s == "POST " + LeaderboardApi.RunReports(Someone.RunId));

        // Nothing else changes: the account, its key and the waiting run stay.
        Assert.Equal(account, f.Backend.Session);
        // Read afresh from disk, so the stored token is checked as well as the session in memory.
        // This holds for the 401 too: a refused report does not sign the player out.
        Assert.Equal(account.Token, new TokenFile(f.Folder, new MemoryLog()).For(f.Backend.Server)!.Token);
        Assert.Single(f.Backend.Outbox.Items());
        // Text from the server may reach the log, and control characters such as the escape in the
        // 404 case must not.
        Assert.DoesNotContain(f.Log.Lines, l => l.Any(c => c < ' '));
    }

    [Fact]
    public void The_reasons_panel_works_with_the_pad_and_the_pointer_and_cancels()
    {
        using var f = new OnlineFixture();
        Assert.True(f.SignIn());
        var report = RunReport.For(f.Backend, Someone)!;
        Press(f, report, PadButton.FaceUp);
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Press(f, report, PadButton.DpadUp); // round to Cancel
        // The reasons have the indices 0 to Count - 1 and Cancel comes after them at Count, so
        // going up from the first one wraps round to it.
        Assert.Equal(LeaderboardApi.ReportReasons.Count, report.Chosen);
        Press(f, report, PadButton.FaceDown);
        Assert.Equal(RunReport.State.Ready, report.Now);
        // Cancelling must send nothing.
        Assert.Equal(0, f.Server.CountOf("POST", LeaderboardApi.Runs + "/"));

        Click(f, report, report.Button.Center);
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Press(f, report, PadButton.FaceRight);
        Assert.Equal(RunReport.State.Ready, report.Now);
        Assert.False(f.Host.Held);

        Press(f, report, RunReport.ReportKey);
        Click(f, report, RunReport.Option(2).Center);
        // A click on a reason chooses and sends it in one go, with no separate confirmation.
        Assert.Equal(RunReport.State.Sending, report.Now);
        Assert.True(f.Until(() => report.Now != RunReport.State.Sending));
        Assert.Equal(1, f.Server.CountOf("POST", LeaderboardApi.RunReports(Someone.RunId)));
    }

    /// <summary>
    /// Hands one input frame directly to the report, without stepping the host, so the new state
    /// can be asserted at once. A fresh frame each time means that no key stays down between calls.
    /// </summary>
    static void Press(OnlineFixture f, RunReport report, Key key)
    {
        var input = new InputFrame();
        input.SetKey(key, true, true);
        report.Controls(f.Host, input);
    }

    static void Press(OnlineFixture f, RunReport report, PadButton button)
    {
        var input = new InputFrame();
        input.SetPad(button, true, true);
        report.Controls(f.Host, input);
    }

    /// <summary>
    /// The pointer is given in window coordinates, so the canvas point is converted first;
    /// HasPointer and PointerPressed together make it a click.
    /// </summary>
    static void Click(OnlineFixture f, RunReport report, System.Numerics.Vector2 canvasPoint)
    {
        var input = new InputFrame { Pointer = f.Host.Canvas.Letterbox.CanvasToWindow(canvasPoint), PointerPressed = true, HasPointer = true };
        report.Controls(f.Host, input);
    }
}
