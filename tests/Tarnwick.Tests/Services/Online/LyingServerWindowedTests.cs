using System.Diagnostics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;
using static Tarnwick.Tests.Services.Online.LyingServer;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// The board screen in a real window over a server that freezes, trickles or lies: the frames keep coming, and
/// closing the window ends the game within a second. The pictures are kept for a look.
/// </summary>
[Trait("Category", "Windowed")]
public class LyingServerWindowedTests
{
    [WindowedFact]
    public void A_900000_character_name_on_the_board() =>
        Play("long-name", s => s.Add(new Fault("GET", LeaderboardApi.Boards + "/all-time/top",
            new Body("{\"entries\": [{\"rank\": 1, \"accountId\": \"a-1\", \"name\": \"" + new string('W', 900_000) + "\", \"score\": 99, \"runId\": \"r-1\", \"at\": \"2026-01-01T00:00:00Z\"}]}"))),
            screen => Assert.Equal(new string('W', 16), Assert.Single(screen.Top).Name));

    [WindowedFact]
    public void A_board_that_trickles_in() =>
        Play("trickle", s => s.Add(new Fault("GET", LeaderboardApi.Boards, new Trickle())),
            screen => Assert.Equal(OnlineLeaderboardScreen.LoadingNotice, screen.Notice));

    [WindowedFact]
    public void A_board_with_null_entries() =>
        Play("null-entries", s => s.Add(new Fault("GET", LeaderboardApi.Boards, new Body("{\"entries\": null}"))),
            screen => Assert.Equal(OnlineLeaderboardScreen.UnreadableNotice, screen.Notice));

    static void Play(string name, Action<LyingServer> lie, Action<OnlineLeaderboardScreen> shows)
    {
        using var terminal = new Terminal();
        using var server = new LyingServer();
        string title = "Tarnwick lying " + name;
        var game = new WindowedGame(seed: 2, records: s => s.SetString(RecordKeys.PlayerName, "Ann"),
            options: o => o with { Leaderboard = server.Address }, leaderboard: null, title: title);
        var host = game.Host;
        var backend = OnlineGameServices.Of(host)!;
        bool ended = false;
        try
        {
            lie(server);
            host.Run(maxFrames: 2);
            MenuSceneUIController.instance!.SignIn();
            for (int i = 0; i < 600 && !backend.IsSignedIn; i++) host.Run(maxFrames: 1);
            Assert.True(backend.IsSignedIn);
            // The menu reads the player's entry after the sign-in: whatever the answer does, the menu stays the menu.
            host.Run(maxFrames: 20, screenshotPath: Path.Combine(RunScreenWindowedTests.ShotFolder, $"lying-{name}-menu.png"));

            GooglePlayServiceManager.instance.ShowLeaderboard();
            // A frozen frame would hang here for good: past a minute the process says so and ends.
            using var watchdog = new Timer(_ => Environment.FailFast($"the frame froze with the board of \"{name}\""), null, 60_000, Timeout.Infinite);
            long first = host.Clock.Frame;
            var clock = Stopwatch.StartNew();
            host.Run(maxFrames: 90, screenshotPath: Path.Combine(RunScreenWindowedTests.ShotFolder, $"lying-{name}.png"));
            Assert.Equal(90, host.Clock.Frame - first);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"90 frames took {clock.Elapsed}");
            shows(backend.Screen);
            Assert.NotNull(new TokenFile(game.File(""), new Tarnwick.Platform.Logging.MemoryLog()).For(backend.Server));

            // The window's close button, pressed while the game runs its frames.
            ulong window = ulong.Parse(QuickClickWindowedTests.Xdotool("search", "--sync", "--name", $"^{title}$").Split('\n')[0]);
            var sent = new Stopwatch();
            using var closer = new Timer(_ => { WindowCloser.Close(window); sent.Start(); }, null, 500, Timeout.Infinite);
            host.Run();
            Assert.True(sent.IsRunning, "the frames ended before the close was sent");
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(1), $"the frames went on {sent.Elapsed} after the close");
            ended = true;
            game.Dispose();
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(1), $"the game ended {sent.Elapsed} after the close");
        }
        finally
        {
            if (!ended) game.Dispose();
        }
        terminal.AssertClean();
    }
}
