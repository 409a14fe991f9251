using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Replays;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Testing;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The end panel of someone's run watched from the board, in a real window at three sizes: Report among its
/// buttons, a quick click on it, Esc closing the reasons, and Enter pressing the ringed Back under a resting
/// pointer that lies on Watch again. The pictures are kept for a look. One test per process.
/// </summary>
[Trait("Category", "Windowed")]
[Collection(GameClientCollection.Name)]
public sealed class WatchEndWindowedTests
{
    [BoardWindowedFact] public Task At_800x600() => Check(800, 600);
    [BoardWindowedFact] public Task At_1280x720() => Check(1280, 720);
    [BoardWindowedFact] public Task At_1920x1080() => Check(1920, 1080);

    static async Task Check(int w, int h)
    {
        await using var server = await TestServer.StartAsync();
        var someone = await server.CreateAccountAsync("Someone");
        var theirs = GameRuns.Record(21, null, seconds: 6);
        var accepted = await server.SubmitOkAsync(someone.Token, await ReviewBoardWindowedTests.Minted(server, someone.AccountId, theirs));
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(accepted.RunId, someone.Token)).Status);
        // The game plays on this thread from here on: its controllers are published per thread.
        Play(server, w, h);
    }

    static void Play(TestServer server, int w, int h)
    {
        using var game = new WindowedGame(w, h, server.Address, tickets: 1);
        var (host, online) = (game.Host, game.Online);
        string window = Xdotool.Run("search", "--sync", "--name", "^Tarnwick \\(test\\)$").Split('\n')[0];
        Xdotool.Run("windowfocus", "--sync", window);
        string Shot(string name) => Path.Combine(BoardScreenWindowedTests.ShotFolder, $"watch-end-{name}-{w}x{h}.png");

        GooglePlayServiceManager.instance.ShowLeaderboard();
        Assert.True(game.Frames(() => online.Screen.Notice is null && online.Screen.Rows.Count > 0));
        Assert.Equal("Someone", online.Screen.Rows[online.Screen.Selected].Name);
        online.Screen.Watch();
        Assert.True(game.Frames(() => host.Overlays.All.Any(o => o is ReplayWatch { IsWatching: true })));
        var watch = (ReplayWatch)host.Overlays.All.Single(o => o is ReplayWatch);
        var report = Assert.IsType<RunReport>(watch.Action);
        game.Frames(() => false, 60);
        host.Run(maxFrames: 1, screenshotPath: Shot("playing")); // "Report (X)" under the banner while it plays
        Assert.True(game.Frames(() => watch.Player.Finished, 60 * 30));
        game.Frames(() => false, 20);
        host.Run(maxFrames: 2, screenshotPath: Shot("report"));

        // A touchpad's quick click on Report: press and release between two frames.
        Move(host, window, watch.EndButton(1));
        Xdotool.Run("click", "1");
        Assert.True(game.Frames(() => report.Now == RunReport.State.Choosing, 30));
        host.Run(maxFrames: 2, screenshotPath: Shot("reasons"));
        Xdotool.Run("key", "Escape");
        Assert.True(game.Frames(() => report.Now == RunReport.State.Ready, 30));
        Assert.True(watch.IsWatching);

        // The pointer comes to rest on Watch again and stays: Enter presses the ringed Back all the same.
        Move(host, window, watch.EndButton(0));
        game.Frames(() => false, 20);
        Xdotool.Run("key", "Return");
        Assert.True(game.Frames(() => !watch.IsWatching, 30));
        Assert.Null(watch.Again);
    }

    static void Move(WindowedHost host, string window, RectF button)
    {
        var at = host.Canvas.CanvasToWindow(button.Center);
        Xdotool.Run("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        host.Run(maxFrames: 2); // the move lands; nothing is pressed yet
    }
}
