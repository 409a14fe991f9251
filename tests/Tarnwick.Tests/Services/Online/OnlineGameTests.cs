/*
 * Starts the game with TarnwickGame.Start on a headless host and steps it frame by frame, with the
 * leaderboard answered inside the process by the fake server or by a loopback server in front of
 * it. A test usually opens the records store, creates the host, starts the game on both and only
 * then fetches the backend and the menu, since these exist only once the game runs. Answers arrive
 * in later frames, so checks wait in a bounded loop rather than follow the action directly.
 * Results are compared on both sides: what the server counted or judged, and what the records,
 * replays and tickets in the temp folder hold.
 */
using Tarnwick.CommandLine;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Logging;
using Tarnwick.Replays;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

/// <summary>The whole game, menu included, on the online backend over the fake server.</summary>
public sealed class OnlineGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so records, replays and tickets start out
    /// empty and no case sees what another one left.
    /// </summary>
    readonly TempFolder folder = new();
    /// <summary>
    /// Handed to the game as its HTTP handler, it answers in place of a network and also counts the
    /// requests, which is how the tests prove that something was asked for once or not again.
    /// </summary>
    readonly FakeLeaderboardServer server = new();
    readonly MemoryLog log = new();

    /// <summary>
    /// Runs after the test method has returned, when its using locals are already disposed: the
    /// host and the open database let go of their files before the folder goes.
    /// </summary>
    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// The budget is in frames, not seconds: 60 * 20 stands for twenty seconds of play at sixty
    /// frames a second, however quickly the headless host gets through them.
    /// </summary>
    static bool Until(Tarnwick.Platform.Hosting.HeadlessHost host, Func<bool> condition, int frames) => OnlineSteps.Until(host, condition, frames);

    /// <summary>
    /// Only compared, never connected to: the test that uses it asks which server would be chosen
    /// and starts no game.
    /// </summary>
    static readonly Uri Given = new("http://127.0.0.1:5080/");

    [Theory]
    [InlineData(false, false, true, true)]   // --leaderboard URL
    [InlineData(false, true, true, true)]    // --autoplay --leaderboard URL
    [InlineData(true, false, true, false)]   // --offline wins
    [InlineData(false, false, false, false)] // no address: the build's default, empty here
    [InlineData(false, true, false, false)]  // the bot never takes the default
    public void The_server_is_the_one_given_never_with_offline_and_for_the_bot_only_when_explicit(bool offline, bool autoplay, bool given, bool online)
    {
        var options = new GameOptions { DataDir = folder.Path, Offline = offline, Autoplay = autoplay, Leaderboard = given ? Given : null };
        // The choice is a plain function of the options, with null for playing without a server,
        // so each row needs neither host nor request.
        Assert.Equal(online ? Given : null, TarnwickGame.LeaderboardServer(options));
    }

    /// <summary>
    /// Nothing puts a player name in the store and nobody presses the menu's sign-in here: the bot
    /// has to bring its own name and sign in by itself.
    /// </summary>
    [Fact]
    public void The_bot_signs_in_as_Autoplay_from_a_fresh_folder_and_the_menu_reads_its_best()
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        using var host = TestHost.Create(store, log, seed: 3);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3, Autoplay = true, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host);
        Assert.NotNull(backend);
        // Headless frames pass much faster than real time, so a retry delay measured on the wall
        // could outlast the frame budgets below.
        backend.WallSeconds = () => host.Clock.RealTime; // delays counted in frames

        Assert.True(Until(host, () => backend.IsSignedIn, 60 * 20));
        Assert.Equal("Autoplay", backend.PlayerName);
        Assert.True(Until(host, () => server.CountOf("GET", LeaderboardApi.Boards + "/all-time/accounts/") > 0, 60 * 20));
        Assert.True(Until(host, () => store.GetString(RecordKeys.PlayerName) == "Autoplay", 60 * 5));
        // Checked last, after the sign-in and the menu's read are through, so a second account
        // made by a repeated request would show up in the count.
        Assert.Equal(1, server.CountOf("POST", LeaderboardApi.Accounts));
    }

    /// <summary>
    /// The rows fit one rule: the larger of the local best and the smaller of the server's and the
    /// replayed score, with no replay counting as 0. For 120, 80, 100 that is max(80, min(120,
    /// 100)) = 100; for 80, 120 without a replay it is max(120, 0) = 120.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 120, 120)]          // the server's verified best wins, as far as the player's replays show it
    [InlineData(120, 80, 100, 100)]          // ... and no further
    [InlineData(120, 80, null, 80)]          // no replay shows it: the board's number is shown, not stored
    [InlineData(int.MaxValue, 80, 100, 100)] // a server that says 2147483647 does not become the record
    [InlineData(80, 120, null, 120)]         // the local best stays; the run that made it is the server's business
    public void The_menu_reconciles_the_local_best_with_the_verified_one(int remote, int local, int? replayed, int expected)
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(RecordKeys.PlayerName, "Ann");
        store.SetInt(RecordKeys.HighScore, local);
        if (replayed is { } kept)
        {
            // Nothing was played for this replay: it is a made-up header claiming the score in
            // kept, followed by an empty list. It is saved before the game starts, so the game
            // finds it in the folder from its first frame.
            var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, 5, "Ann", DateTime.UtcNow, null, kept, 0);
            Assert.NotNull(new ReplayFolder(folder.Path, log).Save(header, ReplayFile.Write(header, 0, [])));
        }
        // Ignores the uploaded bytes and verifies everything with the remote score. That is why
        // the two bytes queued further down, which are no replay, still give the player a verified
        // best on the board.
        server.Verdict = _ => (true, remote, null);
        using var host = TestHost.Create(store, log, seed: 3);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host)!;
        backend.WallSeconds = () => host.Clock.RealTime; // delays counted in frames
        // The menu's controller is reached through a static instance that is used without a null
        // check, so the menu scene needs a frame to come up first.
        host.Step();
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Until(host, () => backend.IsSignedIn, 600));
        backend.QueueRun([1, 2], remote);
        // The list pattern matches exactly one upload, and only once it is verified. Going on
        // earlier would let the menu read an entry that lacks the remote score.
        Assert.True(Until(host, () => backend.Uploads.Of(backend.Server, backend.PlayerId) is [{ Status: LeaderboardApi.Verified }], 60 * 20));

        // The next sign-in's read of the entry: on a new menu visit, with the record asking for it.
        host.Scenes.Load("MenuScene");
        host.Step();
        store.SetString(RecordKeys.LeaderBoardLoaded, RecordKeys.False);
        // The menu has already been able to read the entry after the first sign-in, so the wait
        // compares with the count as it stands now and is met only by a new read.
        int reads = server.CountOf("GET", LeaderboardApi.Boards + "/all-time/accounts/");
        Assert.True(Until(host, () => server.CountOf("GET", LeaderboardApi.Boards + "/all-time/accounts/") > reads, 600));
        // Field and record must agree in the same frame. In the 120, 80, 100 row both have to move
        // from 80 to 100.
        Assert.True(Until(host, () => MenuSceneController.instance?.highScore == expected && store.GetInt(RecordKeys.HighScore) == expected, 600));
        Assert.Equal(expected, store.GetInt(RecordKeys.HighScore));
    }

    [Fact]
    public void The_menus_daily_run_plays_the_days_course_on_its_ticket_and_says_why_when_it_cannot()
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(RecordKeys.PlayerName, "Ann");
        using var host = TestHost.Create(store, log, seed: 3);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host)!;
        host.Step();
        var menu = MenuSceneUIController.instance!;
        // Taken before any daily run, to show afterwards that playing the day's shapes did not
        // overwrite the player's own choice in the records.
        string red = store.GetString(RecordKeys.RedShape), redList = store.GetString(RecordKeys.NthRedSpawningShape(2));

        // Signed out: it says why and stays on the menu.
        menu.DailyRun();
        Assert.True(Until(host, () => host.Notices.Current.Any(n => n.Contains("sign in to the leaderboard first")), 60));
        Assert.Equal("MenuScene", host.Scenes.Current);

        menu.SignIn();
        Assert.True(Until(host, () => backend.IsSignedIn, 600));
        menu.DailyRun();
        // The scene's name alone is not enough: the run's shapes are read next, and a recorder at
        // work shows that the run has really begun.
        Assert.True(Until(host, () => host.Scenes.Current == Tarnwick.Scenes.GameScene.Name && ReplayRecorder.Of(host)!.IsRecording, 600));
        // Worked out here from the UTC day and the server's key, independently of the running
        // game, so equal shapes mean that the game derived the same course.
        var course = Tarnwick.Daily.DailyCourse.For(Tarnwick.Daily.DailyCourse.Today(DateTime.UtcNow), server.DailyKey);
        var run = Tarnwick.Run.GameSceneController.Instance!;
        Assert.Equal((course.RedShape, course.BlueShape), (run.redKey, run.blueKey));
        // Ends the run at once instead of waiting for a collision; the frame after it comes before
        // the replay is looked for on disk.
        run.GameOver();
        host.Step();
        byte[]? replay = null;
        foreach (var (path, header) in new ReplayFolder(folder.Path, log).List())
            if (header.Day == course.Day) replay = File.ReadAllBytes(path);
        Assert.NotNull(replay);
        Assert.True(ReplayFile.TryReadHeader(replay, out var h, out _));
        Assert.StartsWith("daily-", h!.Ticket);
        // Mismatch gives null when the header agrees with the course for its day, so null is the
        // good result here.
        Assert.Null(Tarnwick.Daily.DailyCourse.Mismatch(h, server.DailyKey));
        // The player's own choice and lists are as they were.
        Assert.Equal(red, store.GetString(RecordKeys.RedShape));
        Assert.Equal(redList, store.GetString(RecordKeys.NthRedSpawningShape(2)));

        // A second attempt with the server down plays the kept course; Play afterwards is an ordinary run again.
        host.Scenes.Load("MenuScene");
        host.Step(2);
        server.Down = true;
        // With the server down the course can only come from what the first attempt kept. The
        // count must not move, which rules out even a failed request, and the 60 frames allowed
        // below leave no time for retries.
        int asked = server.CountOf("GET", LeaderboardApi.Daily);
        MenuSceneUIController.instance!.DailyRun();
        Assert.True(Until(host, () => host.Scenes.Current == Tarnwick.Scenes.GameScene.Name && ReplayRecorder.Of(host)!.IsRecording, 60));
        Assert.Equal(asked, server.CountOf("GET", LeaderboardApi.Daily));
        Assert.Equal(course.RedShape, Tarnwick.Run.GameSceneController.Instance!.redKey);
        host.Scenes.Load("MenuScene");
        host.Step(2);
        MenuSceneUIController.instance!.Play();
        Assert.True(Until(host, () => ReplayRecorder.Of(host)!.IsRecording, 60));
        // The daily course lives as an object in the host; one left behind could give its shapes
        // to this ordinary run, so both its absence and the player's own red shape are checked.
        Assert.Null(host.Find<Tarnwick.Daily.DailyCourse>());
        Assert.Equal(red, Tarnwick.Run.GameSceneController.Instance!.redKey);
    }

    [Fact]
    public void The_daily_bot_plays_the_days_course_on_the_days_ticket_and_its_runs_are_posted()
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        using var host = TestHost.Create(store, log, seed: 4);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 4, Autoplay = true, Daily = true, Leaderboard = FakeLeaderboardServer.Address }, server);
        var course = Tarnwick.Daily.DailyCourse.For(Tarnwick.Daily.DailyCourse.Today(DateTime.UtcNow), server.DailyKey);
        var daily = new List<ReplayHeader>();
        ReplayRecorder.Of(host)!.Recorded += (h, _) => daily.Add(h);
        // Up to ten minutes of play at sixty frames a second. Two runs are needed, because only a
        // second one can show that the ticket is used again.
        Assert.True(Until(host, () => daily.Count >= 2, 60 * 60 * 10), "the bot did not finish two daily runs");
        Assert.All(daily, h =>
        {
            Assert.Null(Tarnwick.Daily.DailyCourse.Mismatch(h, server.DailyKey));
            // The day's ticket is shared by the day's runs, unlike an ordinary ticket, which
            // serves one run. That is also why a single request for the daily course is enough for
            // both.
            Assert.Equal(daily[0].Ticket, h.Ticket);
            Assert.True(h.PlayedByBot);
        });
        Assert.StartsWith("daily-", daily[0].Ticket);
        Assert.Equal(1, server.CountOf("GET", LeaderboardApi.Daily));
        // Posting goes on after a run is recorded, so the uploads get frames of their own.
        Assert.True(Until(host, () => server.CountOf("POST", LeaderboardApi.Runs) >= 2, 600));
    }

    [Fact]
    public void The_bots_runs_play_on_their_tickets_and_verify_with_the_score_the_records_hold()
    {
        // The fake server judges as the real one does: the game's own verifier, and a ticket it issued for that seed.
        server.Verdict = bytes =>
        {
            var verdict = ReplayVerifier.Verify(bytes);
            var ticket = server.Issued(verdict.Header?.Ticket);
            // The missing ticket is tested first, and only when one was found is the header taken
            // as present. The seed must match too, so a genuine ticket attached to another run is
            // refused.
            if (ticket is null || ticket.Value.Seed != verdict.Header!.Seed) return (false, 0, "not played on a ticket of this server");
            return (verdict.Verified, verdict.Score, verdict.Reason);
        };
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        using var host = TestHost.Create(store, log, seed: 4);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 4, Autoplay = true, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host)!;
        backend.WallSeconds = () => host.Clock.RealTime; // delays counted in frames
        var recorded = new List<ReplayHeader>();
        ReplayRecorder.Of(host)!.Recorded += (header, _) => recorded.Add(header);
        // Full means that the store has reached its capacity. Runs may be played before that, even
        // before the sign-in, and those have no ticket; the counts below allow for them.
        Assert.True(Until(host, () => backend.IsSignedIn && backend.Tickets.Count(backend.Server, backend.PlayerId, DateTimeOffset.UtcNow) == TicketStore.Capacity, 60 * 30));

        Assert.True(Until(host, () => server.Runs().Count(r => r.Status == LeaderboardApi.Verified) >= 3, 60 * 60 * 20));
        var verified = server.Runs().Where(r => r.Status == LeaderboardApi.Verified).ToList();
        Assert.DoesNotContain(server.Runs(), r => r.Status == LeaderboardApi.Rejected);
        Assert.All(verified, r => Assert.Equal(backend.PlayerId, r.AccountId));
        // Every run after the sign-in carried a ticket of this server, and the server found the score the game recorded.
        var onTickets = recorded.Where(h => h.Ticket is not null).ToList();
        Assert.All(onTickets, h => Assert.Equal(server.Issued(h.Ticket)!.Value.Seed, h.Seed));
        // Judging lags behind playing, so only as many runs are compared as have verdicts: with
        // five runs on tickets and three verified, the first three claims must equal the three
        // scores, in order.
        Assert.Equal(onTickets.Take(verified.Count).Select(h => h.ClaimedScore), verified.Select(r => r.Score));
        // Holds only if the runs without a ticket all come first. None, none, ticket, ticket gives
        // 4 = 2 + 2; none, ticket, none, ticket gives 2 + 1 against 4 and fails.
        Assert.Equal(recorded.Count, onTickets.Count + recorded.TakeWhile(h => h.Ticket is null).Count());
        // ... which is the score the records hold.
        List<int> LastScores() => Enumerable.Range(0, RecordKeys.ScoreSlotCount).Select(n => store.GetInt(RecordKeys.LastFiveScores(n)))
            .Where(v => v != RecordKeys.EmptyScoreSlot).ToList();
        // The records of a run are written when its game-over panel comes, a moment after its replay.
        Assert.True(Until(host, () => LastScores().Count == Math.Min(RecordKeys.ScoreSlotCount, recorded.Count), 600));
        var lastScores = LastScores();
        // The slots run from oldest to newest, so the filled ones line up with the tail of the
        // recorded runs.
        Assert.Equal(recorded.TakeLast(lastScores.Count).Select(h => h.ClaimedScore), lastScores);
        // Taken over all recorded runs, including those played before the first ticket: the local
        // record does not depend on the server.
        Assert.Equal(recorded.Max(h => h.ClaimedScore), store.GetInt(RecordKeys.HighScore));
    }

    // A line to the fake server whose answers take a while to come back, as a real one's do: headless frames outrun it.
    sealed class SlowLine(HttpMessageHandler inner, TimeSpan delay) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request reaches the server before the delay starts, so a ticket is already
            // issued and counted while its answer is still on the way back.
            var answer = await base.SendAsync(request, cancellationToken);
            // Not tied to the request's token: cancelling does not cut the wait short, and an
            // answer the server has given still comes back after the full delay.
            await Task.Delay(delay, CancellationToken.None);
            return answer;
        }
    }

    [Fact]
    public void The_bot_waits_for_a_ticket_before_each_run_and_the_end_of_the_game_keeps_what_was_under_way()
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        // Not a using local, because the game has to end in the middle of the test, before the
        // kept tickets are read from disk.
        var host = TestHost.Create(store, log, seed: 5);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 5, Autoplay = true, Leaderboard = FakeLeaderboardServer.Address },
            new SlowLine(server, TimeSpan.FromMilliseconds(250)));
        var backend = OnlineGameServices.Of(host)!;
        var recorded = new List<ReplayHeader>();
        ReplayRecorder.Of(host)!.Recorded += (header, _) => recorded.Add(header);
        bool starting = false;
        // Becomes true when the game scene loads with two runs already recorded, which is the
        // start of the third; the |= keeps it true whatever scene loads next.
        host.Scenes.Loaded += scene => starting |= scene == Tarnwick.Scenes.GameScene.Name && recorded.Count >= 2;
        var end = DateTime.UtcNow.AddSeconds(90);
        // Frames as fast as they go, never waiting for the network.
        while (!starting && DateTime.UtcNow < end) host.Step();
        Assert.True(starting, $"{recorded.Count} runs in 90 s");
        Assert.All(recorded, h => Assert.NotNull(h.Ticket));
        string me = backend.PlayerId;

        // The third run has just taken its ticket, and its replacement is on its way: the game ends now.
        host.Step(2);
        // Guards the test itself: with nothing under way, ending the game would prove nothing
        // about an answer caught halfway.
        Assert.True(backend.InFlight > 0, "no request was under way");
        host.Dispose();
        int issued = server.CountOf("POST", LeaderboardApi.Tickets);
        // The third run holds a ticket but was never recorded, hence the one more. With two
        // recorded and, say, eight issued, three are used and five must be kept.
        int used = recorded.Count + 1;
        // A new store on the same folder sees only what reached the disk, not what the ended game
        // held in memory.
        var kept = new TicketStore(folder.Path, new MemoryLog());
        Assert.Equal(issued - used, kept.Count(backend.Server, me, DateTimeOffset.UtcNow));
    }

    [Fact]
    public void A_board_that_trickles_in_leaves_the_menu_usable_and_the_bot_plays()
    {
        using var lying = new LyingServer(server);
        lying.Add(new LyingServer.Fault("GET", LeaderboardApi.Boards, new LyingServer.Trickle()));
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        using var host = TestHost.Create(store, log, seed: 6);
        // Without a handler the requests go over real sockets to the lying server's address, so
        // the board truly arrives bit by bit.
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 6, Autoplay = true, Leaderboard = lying.Address }, leaderboardHandler: null);
        var recorder = ReplayRecorder.Of(host)!;
        int runs = 0;
        recorder.Recorded += (_, _) => runs++;
        // Less than the exchange's deadline: the run is played while the board is still coming in.
        var end = DateTime.UtcNow.AddSeconds(14);
        while (runs < 1 && DateTime.UtcNow < end)
        {
            host.Step();
            // The loop never waits for the network; a short sleep every 64 frames gives the
            // threads that serve and read the board a turn.
            if (host.Clock.Frame % 64 == 0) Thread.Sleep(1);
        }
        // Without this the test could pass with a board that was never asked for, and so never
        // trickled.
        Assert.True(lying.Seen.Any(s => s.StartsWith("GET " + LeaderboardApi.Boards, StringComparison.Ordinal)), "the board was never read");
        Assert.True(runs >= 1, $"{runs} runs while the board trickled in");
    }

    [Fact]
    public void The_game_over_panel_shows_the_runs_place_this_week_once_the_server_has_judged_it()
    {
        server.Verdict = bytes => (true, ReplayVerifier.Verify(bytes).Score, null);
        // With 900 and 800 on the board, a run that ends at its first obstacle comes third, which
        // is the #3 awaited below.
        server.Others.Add(("other-1", "Bea", 900));
        server.Others.Add(("other-2", "Cid", 800));
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(RecordKeys.PlayerName, "Ann");
        // Marks the lesson as done. Otherwise this player's first run would be the teaching one,
        // which plays without a ticket.
        store.SetInt(RecordKeys.FirstRunTaught, 1);
        using var host = TestHost.Create(store, log, seed: 3);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3, Ads = Tarnwick.Platform.Ads.AdsMode.NoFill, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host)!;
        host.Step();
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Until(host, () => backend.IsSignedIn, 600));
        MenuSceneUIController.instance!.Play();
        host.Step();
        var ui = Tarnwick.Run.GameSceneUIController.instance!;
        // No jumps: the first shape the player must jump over ends the run.
        Assert.True(Until(host, () => ui.gameOverPanel!.ActiveSelf, 60 * 30));
        // Kept to show that the place is added after the reason for the loss and does not replace
        // it: the final text must start with this and end with the place.
        var why = ui.lossText!.Text;
        Assert.DoesNotContain("this week", why); // not known yet
        // The verdict is asked for on the wall's clock, as a real server's answers take wall time.
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!ui.lossText.Text.EndsWith("#3 this week", StringComparison.Ordinal) && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // The loop also ends when its thirty seconds are up, so this is what decides, and a
        // failure shows the text the panel had.
        Assert.EndsWith("#3 this week", ui.lossText.Text);
        Assert.StartsWith(why, ui.lossText.Text);
    }

    [Fact]
    public void A_first_runs_lesson_plays_without_a_ticket_and_the_next_run_takes_one()
    {
        server.Verdict = bytes => (true, ReplayVerifier.Verify(bytes).Score, null);
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(RecordKeys.PlayerName, "Ann"); // a new player: no games played, so the first run teaches
        using var host = TestHost.Create(store, log, seed: 4);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 4, Ads = Tarnwick.Platform.Ads.AdsMode.NoFill, Leaderboard = FakeLeaderboardServer.Address }, server);
        var backend = OnlineGameServices.Of(host)!;
        var recorded = new List<ReplayHeader>();
        ReplayRecorder.Of(host)!.Recorded += (header, _) => recorded.Add(header);
        host.Step();
        MenuSceneUIController.instance!.SignIn();
        // A ticket must be at hand before Play; otherwise a run without one could just mean that
        // none had arrived yet.
        Assert.True(Until(host, () => backend.IsSignedIn && backend.HasTicket, 600));
        MenuSceneUIController.instance!.Play();
        host.Step();
        Assert.True(Tarnwick.Run.FirstRunCoach.Teaches(host));
        var ui = Tarnwick.Run.GameSceneUIController.instance!;
        // The jumps the lesson asks for, then none: a shape soon ends the run.
        var coach = ui.GameObject.Get<Tarnwick.Run.FirstRunCoach>()!;
        host.Step(2); // its set-up
        for (int i = 0; i < 1200 && (coach.IsWaiting || coach.IsHolding); i++)
        {
            // Both jumps are pressed, so the test need not know which one the lesson is holding
            // for; pressing only every tenth frame keeps the presses apart.
            if (coach.IsHolding && i % 10 == 0) { host.Script.Press(Tarnwick.Run.GameSceneKeys.RedJump); host.Script.Press(Tarnwick.Run.GameSceneKeys.BlueJump); }
            host.Step();
        }
        // The loop may also stop at its 1200 frames; a lesson still holding then would never let
        // the run end, and this tells the two apart.
        Assert.False(coach.IsHolding);
        Assert.True(Until(host, () => recorded.Count == 1, 60 * 60), "the lesson's run did not end");
        Assert.Null(recorded[0].Ticket);
        // A run without a ticket is not queued for the server, even though the player is signed
        // in.
        Assert.Empty(backend.Outbox.Items());
        Assert.True(backend.HasTicket); // kept for the next run
    }
}
