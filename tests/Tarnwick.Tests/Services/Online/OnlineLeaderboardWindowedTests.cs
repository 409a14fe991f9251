/*
 * Plays the online leaderboard through the real window at two sizes, from the menu's sign-in to
 * the drawn board, and then again with the server down. Both tests share BoardIsDrawn, which
 * advances the game by running frames and saves a picture of each state. Its waits are bounded by
 * a number of frames and end quietly when that runs out, so the assertions after them are what
 * reports a failure.
 */
using Tarnwick.CommandLine;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

/// <summary>The online leaderboard screen in a real window, over a board of 300 players; the pictures are kept for a look.</summary>
[Trait("Category", "Windowed")]
public class OnlineLeaderboardWindowedTests
{
    /// <summary>
    /// Picture names carry the window size, as in online-board-1280x720.png, so the two tests do
    /// not overwrite each other's files.
    /// </summary>
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "tarnwick-screens");

    [WindowedFact]
    public void The_board_is_drawn_at_1280x720() => BoardIsDrawn(1280, 720);

    [WindowedFact]
    public void The_board_is_drawn_at_1920x1080() => BoardIsDrawn(1920, 1080);

    static void BoardIsDrawn(int w, int h)
    {
        var server = new FakeLeaderboardServer();
        // Every seventh name has a letter outside ASCII; number 7 stands in the top ten, so such a
        // name is in the first picture.
        for (int i = 1; i <= 300; i++) server.Others.Add(($"other-{i}", i % 7 == 0 ? $"Ålesund Runner {i}" : $"Player {i}", 3000 - i * 10));
        // The stored player name lets the sign-in finish without the screen that asks for one.
        using var game = new WindowedGame(w, h, seed: 2, records: s => s.SetString(RecordKeys.PlayerName, "Ann"),
            options: o => o with { Leaderboard = FakeLeaderboardServer.Address }, leaderboard: server);
        var host = game.Host;
        string Shot(string name) => Path.Combine(ShotFolder, $"online-{name}-{w}x{h}.png");
        var backend = OnlineGameServices.Of(host)!;

        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.SignIn();
        for (int i = 0; i < 600 && !backend.IsSignedIn; i++) host.Run(maxFrames: 1);
        Assert.True(backend.IsSignedIn);
        // The first byte picks the verdict: run [1] is rejected and run [2] verified at 1505,
        // between the 1510 and 1500 of numbers 149 and 150, which gives rank 150.
        server.Verdict = bytes => bytes[0] == 1 ? (false, 0, "the score does not match the run (frame 1204)") : (true, 1505, null);
        backend.QueueRun([2], 1505);
        backend.QueueRun([1], 1720);
        // Waits until both runs have left the pending state, as the summary and the rank checked
        // below depend on them.
        for (int i = 0; i < 900 && backend.Uploads.Of(backend.Server, backend.PlayerId).Count(u => u.Status != LeaderboardApi.Pending) < 2; i++) host.Run(maxFrames: 1);
        backend.WatchReplay = _ => { };

        GooglePlayServiceManager.instance.ShowLeaderboard();
        for (int i = 0; i < 600 && backend.Screen.Notice is not null; i++) host.Run(maxFrames: 1);
        Assert.Null(backend.Screen.Notice);
        host.Run(maxFrames: 3, screenshotPath: Shot("board"));

        Assert.Equal(10, backend.Screen.Top.Count);
        Assert.Equal(150, backend.Screen.Own!.Rank);
        Assert.Contains(backend.Screen.Summary, l => l.Text.StartsWith("Score 1720 rejected:", StringComparison.Ordinal));
        // The size only shows that a picture was written; what is in it is left to the eye.
        Assert.True(new FileInfo(Shot("board")).Length > 1000);

        server.Down = true;
        // Closing and showing the screen again makes it read the board anew, this time from a
        // server that is down.
        backend.Screen.Close();
        GooglePlayServiceManager.instance.ShowLeaderboard();
        for (int i = 0; i < 600 && backend.Screen.Notice == "Loading..."; i++) host.Run(maxFrames: 1);
        host.Run(maxFrames: 3, screenshotPath: Shot("unreachable"));
        Assert.Equal(OnlineLeaderboardScreen.UnreachableNotice, backend.Screen.Notice);
        Assert.Equal(10, backend.Screen.LastRead!.Value.Top.Count); // the last board read stays in sight, with its time
    }
}
