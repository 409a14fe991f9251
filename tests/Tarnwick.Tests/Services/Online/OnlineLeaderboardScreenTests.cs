/*
 * Drives the online leaderboard screen in a headless game against a fake server, checking what it
 * lists, how keys, pad and pointer steer it, and what stays visible when the server is away. A
 * test usually signs in and queues a run through the fixture, opens the screen with Open, then
 * scripts input and steps frames before it asserts. Nothing moves between steps, so an assertion
 * placed before the step or Until that it depends on sees the old state. The fake server's verdict
 * has to be set before a run is queued.
 */
using System.Numerics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Services.Online;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// xUnit makes a new instance for each test, so a test has its own server, host and account, and
/// Dispose ends them after it.
/// </summary>
public sealed class OnlineLeaderboardScreenTests : IDisposable
{
    // Made before any fixture (a static constructor runs before the first instance): making it plays a game in hosts of its own.
    static readonly byte[] SampleRun;

    /// <summary>
    /// The explicit static constructor fixes the moment: it runs before the first instance and so
    /// before the field f. A plain field initializer could be put off until SampleRun is first
    /// read, when a fixture is already alive.
    /// </summary>
    static OnlineLeaderboardScreenTests() => SampleRun = Tarnwick.Tests.Replays.ReplaySamples.Runs[0];

    readonly OnlineFixture f = new();

    public OnlineLeaderboardScreenTests()
    {
        // Player i scores 3000 - 10i, from 2990 for Player 1 down to 0 for Player 300, so a
        // score's rank can be worked out by hand.
        for (int i = 1; i <= 300; i++) f.Server.Others.Add(($"other-{i}", $"Player {i}", 3000 - i * 10));
    }

    public void Dispose() => f.Dispose();

    OnlineLeaderboardScreen Screen => f.Backend.Screen;

    /// <summary>
    /// Returns once loading has ended, whether the board came or the server could not be reached,
    /// so a caller must still check which Notice it got.
    /// </summary>
    void Open()
    {
        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(f.Until(() => Screen.Notice != "Loading..."));
    }

    /// <summary>
    /// Signs in as Ann and waits until the server has accepted her run with the given score. The
    /// list pattern wants exactly one upload record, so a second call in the same test would never
    /// see its condition met.
    /// </summary>
    void PlayVerifiedRun(int score, byte[]? replay = null)
    {
        Assert.True(f.SignIn());
        f.Server.Verdict = _ => (true, score, null);
        f.Backend.QueueRun(replay ?? [9, 9, 9], score);
        // The session exists only after the sign-in above, and uploads are looked up by server and
        // account.
        string me = f.Backend.Session!.AccountId;
        Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me) is [{ Status: LeaderboardApi.Verified }], 10));
    }

    [Fact]
    public void It_shows_the_top_ten_and_the_players_rank_with_its_neighbours()
    {
        PlayVerifiedRun(1505); // between Player 149 (1510) and Player 150 (1500)
        Open();
        Assert.Null(Screen.Notice);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Player {i}"), Screen.Top.Select(e => e.Name));
        Assert.Equal(150, Screen.Own!.Rank);
        // Ann herself is one of the five, so the ten at the top and these five make the 15 rows
        // checked below.
        Assert.Equal(5, Screen.Around.Count);
        Assert.Contains(Screen.Around, e => e.Name == "Ann" && e.Rank == 150);
        Assert.Equal(15, Screen.Rows.Count);
        Assert.Contains(Screen.Summary, l => l.Text == "No run is waiting or being checked.");
    }

    [Fact]
    public void A_player_in_the_top_ten_is_shown_there_and_a_guest_sees_the_boards_without_a_rank()
    {
        // Nobody has signed in yet, so this first opening is the guest's view.
        Open();
        Assert.Null(Screen.Own);
        Assert.Equal(10, Screen.Rows.Count);
        Screen.Close();

        PlayVerifiedRun(5000);
        Open();
        Assert.Equal(1, Screen.Own!.Rank);
        // Her row is already among the top ten, so no neighbours are listed a second time.
        Assert.Empty(Screen.Around);
        Assert.Equal("Ann", Screen.Top[0].Name);
    }

    [Fact]
    public void An_unreachable_server_is_said_plainly_and_nothing_waits_for_it()
    {
        f.Server.Down = true;
        Open();
        Assert.Equal(OnlineLeaderboardScreen.UnreachableNotice, Screen.Notice);
        f.Host.Script.Press(Key.Escape);
        f.Host.Step(2);
        Assert.False(Screen.IsOpen);
    }

    [Fact]
    public void Keys_switch_the_board_and_choose_a_run_and_the_pointer_does_too()
    {
        Open();
        f.Host.Script.Press(Key.Right);
        f.Host.Step();
        Assert.Equal(LeaderboardApi.Weekly, Screen.Board);
        Assert.True(f.Until(() => Screen.Notice is null));
        // Exactly one request shows that switching the tab read the weekly board once and did not
        // ask again while frames went by.
        Assert.Equal(1, f.Server.CountOf("GET", LeaderboardApi.Boards + "/weekly/top"));

        // The selection starts at row 0; a frame is stepped after each press so that two presses
        // count as two moves, 0 to 1 to 2.
        f.Host.Script.Press(Key.Down);
        f.Host.Step();
        f.Host.Script.Press(Key.Down);
        f.Host.Step();
        Assert.Equal(2, Screen.Selected);
        f.Host.Script.Press(Key.Up);
        f.Host.Step();
        Assert.Equal(1, Screen.Selected);

        Click(OnlineLeaderboardScreen.TabButton(0).Center);
        Assert.Equal(LeaderboardApi.AllTime, Screen.Board);
        // The rows must be back before one of them can be clicked.
        Assert.True(f.Until(() => Screen.Notice is null));
        Click(Screen.RowRect(4).Center);
        Assert.Equal(4, Screen.Selected);
        Click(OnlineLeaderboardScreen.CloseButton.Center);
        Assert.False(Screen.IsOpen);
    }

    [Fact]
    public void A_pad_works_on_it_as_on_the_menu()
    {
        Open();
        void Pad(PadButton b)
        {
            f.Host.Script.Press(b);
            f.Host.Step();
        }
        Pad(PadButton.RightShoulder);
        Assert.Equal(LeaderboardApi.Weekly, Screen.Board);
        Pad(PadButton.DpadLeft);
        Assert.Equal(LeaderboardApi.AllTime, Screen.Board);
        // Changing the board starts a new read, and the selection can move only when there are
        // rows to move over.
        Assert.True(f.Until(() => Screen.Notice is null));
        Pad(PadButton.DpadDown);
        Assert.Equal(1, Screen.Selected);
        Pad(PadButton.FaceRight);
        Assert.False(Screen.IsOpen);
    }

    [Fact]
    public void A_chosen_run_is_downloaded_and_handed_to_the_replay_player()
    {
        // These bytes must be a real replay because they are parsed after the download; the
        // default [9, 9, 9] would not do.
        byte[] run = SampleRun;
        PlayVerifiedRun(5000, run);
        Tarnwick.Replays.Replay? watched = null;
        f.Backend.WatchReplay = replay => watched = replay;
        Open();
        // A score of 5000 beats Player 1's 2990, so Ann's run is row 0, which is selected without
        // any key press.
        f.Host.Script.Press(Key.Enter);
        // The failure message is evaluated after the wait, so it carries the notice the screen
        // showed at the end.
        Assert.True(f.Until(() => watched is not null), Screen.WatchNotice);
        Assert.Equal(Tarnwick.Tests.Replays.ReplaySamples.Read(run).Header.Seed, watched!.Header.Seed);
        Assert.False(Screen.IsOpen);
    }

    [Fact]
    public void Runs_waiting_being_checked_and_rejected_are_listed_with_the_reason()
    {
        OpenWithRunsWaitingCheckedAndRejected();
        var lines = Screen.Summary.Select(l => l.Text).ToList();
        // The rejected line gives 40, the score the run was queued with, and not the 0 in the
        // server's verdict.
        Assert.Equal(["1 run waiting to be sent", "1 run being checked", "Score 40 rejected: the ticket was already used"], lines);
    }

    [Fact]
    public void The_list_of_runs_is_drawn_with_its_reasons_and_drawing_it_again_makes_no_garbage()
    {
        OpenWithRunsWaitingCheckedAndRejected();
        var recorded = new Tarnwick.Platform.Rendering.RecordingPainter();
        Screen.View.Draw(recorded);
        var texts = recorded.Texts.ToList();
        // The drawing splits the summary line into heading and reason, so the two are looked for
        // as separate texts.
        Assert.Contains("Score 40 rejected:", texts);
        Assert.Contains("the ticket was already used", texts);
        Assert.Contains("1 run being checked", texts);

        var painter = new Tarnwick.Platform.Rendering.NullPainter();
        Screen.View.Draw(painter);   // laid out for this painter
        // The counter covers this thread alone, so network work on other threads cannot disturb
        // it. The draw before it pays for the layout; the ten after it must allocate nothing at
        // all.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Screen.View.Draw(painter);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Leaves one run in each state: [1] is rejected, [2] gets a null verdict and stays in
    /// checking, and [3] is queued after the server goes down and so cannot be sent. The order
    /// matters, since the rejection has to arrive while the server still answers.
    /// </summary>
    void OpenWithRunsWaitingCheckedAndRejected()
    {
        Assert.True(f.SignIn());
        f.Server.Verdict = bytes => bytes[0] == 1 ? (false, 0, "the ticket was already used") : null;
        f.Backend.QueueRun([1], 40);
        f.Backend.QueueRun([2], 50);
        string me = f.Backend.Session!.AccountId;
        Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me).Any(u => u.Status == LeaderboardApi.Rejected), 10));
        f.Server.Down = true;
        f.Backend.QueueRun([3], 60);
        Open();
    }

    [Fact]
    public void An_empty_board_read_earlier_is_still_said_to_be_an_earlier_read_while_the_server_is_away()
    {
        using var empty = new OnlineFixture(playerName: null);
        var screen = empty.Backend.Screen;
        OnlineFixture.Platform.ShowLeaderboards();
        // The first read must finish before the server goes down, or there would be no earlier
        // read to show.
        Assert.True(empty.Until(() => screen.Notice is null));
        Assert.Empty(screen.Top);
        screen.Close();
        empty.Server.Down = true;
        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(empty.Until(() => screen.Notice != OnlineLeaderboardScreen.LoadingNotice));
        Assert.Equal(OnlineLeaderboardScreen.UnreachableNotice, screen.Notice);
        // LastRead is set although its board holds no rows: having read an empty board differs
        // from never having read one.
        Assert.NotNull(screen.LastRead);
        var painter = new Tarnwick.Platform.Rendering.RecordingPainter();
        screen.View.Draw(painter);
        var texts = painter.Texts.ToList();
        Assert.Contains(texts, t => t.StartsWith("Last read at ", StringComparison.Ordinal));
        Assert.Single(texts, OnlineLeaderboardScreen.UnreachableNotice);
    }

    /// <summary>
    /// Layout rectangles are in canvas coordinates while scripted clicks are in window coordinates,
    /// hence the conversion. Two frames are stepped here, so callers can assert straight after it.
    /// </summary>
    void Click(Vector2 canvasPoint)
    {
        var window = f.Host.Canvas.Letterbox.CanvasToWindow(canvasPoint);
        f.Host.Script.Click(window);
        f.Host.Step(2);
    }
}
