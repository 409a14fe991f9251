/*
 * Plays the sign-in and board screens in a real window and saves a picture at each stage. Input
 * goes in through Frame, which feeds one polled frame and then lets the game react; Type and Press
 * build on it, and Frames waits for a state. The local test fills the store, then goes through the
 * board signed out, the sign-in, the board signed in and the board offline. The online test starts
 * with a name that is refused, empties the field and signs in with another.
 */
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>
/// The game services' own screens in a real window: the local stand-in's sign-in and board, and the online
/// sign-in; the pictures are kept for a look (the online board has its own windowed tests).
/// </summary>
[Trait("Category", "Windowed")]
public class ServiceScreensWindowedTests
{
    /// <summary>
    /// File names are fixed, so each run overwrites the pictures of the one before.
    /// </summary>
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "tarnwick-screens");

    static string Shot(string name) => Path.Combine(ShotFolder, $"services-{name}-1280x720.png");

    // One frame with what a player would have typed or pressed in it.
    static void Frame(WindowedGame game, Action<InputFrame> input, int after = 3)
    {
        game.Host.InputPolled += input;
        game.Host.Run(maxFrames: 1);
        // The handler is taken off after one frame; left on, it would type or press again in every
        // later frame.
        game.Host.InputPolled -= input;
        game.Host.Run(maxFrames: after);
    }

    static void Type(WindowedGame game, string text) => Frame(game, i => { foreach (char c in text) i.AddTyped(c); });

    static void Press(WindowedGame game, Key key, int after = 3) => Frame(game, i => i.SetKey(key, true, true), after);

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs none, and once
    /// more at the end, so the last frame counts too.
    /// </summary>
    static bool Frames(WindowedGame game, Func<bool> until, int most = 600)
    {
        for (int i = 0; i < most && !until(); i++) game.Host.Run(maxFrames: 1);
        return until();
    }

    [WindowedFact]
    public void The_local_sign_in_and_board_are_drawn()
    {
        using var game = new WindowedGame(records: s => s.SetString(RecordKeys.PlayerName, "Ann"));
        var host = game.Host;
        host.Run(maxFrames: 2);
        var runtime = host.GetService<GameServicesSdk>()!.Runtime;
        var store = runtime.Store!;
        // Twelve accounts with scores 1000 to 1011, written straight to the store, fill the board
        // above the 50 the player gets later.
        for (int i = 0; i < 12; i++) store.SubmitScore(GPGSIds.leaderboard_high_score, store.FindOrCreateDeviceAccount($"Pro {i}").Id, 1000 + i);

        GooglePlayServiceManager.instance.ShowLeaderboard();
        host.Run(maxFrames: 2, screenshotPath: Shot("local-board-loading"));
        // Two frames catch the board still loading; sixty more give the read time to finish.
        host.Run(maxFrames: 60, screenshotPath: Shot("local-board-signed-out"));
        Press(game, Key.Escape);
        Assert.Null(host.Overlays.Top);

        MenuSceneUIController.instance!.SignIn();
        host.Run(maxFrames: 3, screenshotPath: Shot("local-sign-in-accounts"));
        Type(game, "Bo\u540d");
        host.Run(maxFrames: 2, screenshotPath: Shot("local-sign-in-typed"));
        Press(game, Key.Enter);
        Assert.True(Frames(game, () => runtime.IsSignedIn));
        Assert.Equal("Bo", runtime.PlayerName);
        // PlayerId belongs to the account just signed in, so this has to follow the wait above.
        store.SubmitScore(GPGSIds.leaderboard_high_score, runtime.PlayerId, 50);

        GooglePlayServiceManager.instance.ShowLeaderboard();
        host.Run(maxFrames: 60, screenshotPath: Shot("local-board"));
        Press(game, Key.Escape);

        host.Device.ForcedOffline = true; // the longest notice
        GooglePlayServiceManager.instance.ShowLeaderboard();
        host.Run(maxFrames: 60, screenshotPath: Shot("local-board-offline"));
        // Length throws if a picture is missing, and the size only shows that something was
        // written; the look is left to a person.
        foreach (var name in new[] { "local-board-loading", "local-board-signed-out", "local-sign-in-accounts", "local-sign-in-typed", "local-board", "local-board-offline" })
            Assert.True(new FileInfo(Shot(name)).Length > 1000, name + " was not saved");
    }

    [WindowedFact]
    public void The_online_sign_in_is_drawn()
    {
        var server = new FakeLeaderboardServer();
        using var game = new WindowedGame(records: s => s.SetString(RecordKeys.PlayerName, "Ann!"),
            options: o => o with { Leaderboard = FakeLeaderboardServer.Address }, leaderboard: server);
        var host = game.Host;
        var online = OnlineGameServices.Of(host)!;
        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Frames(game, () => host.Overlays.Top is not null));
        host.Run(maxFrames: 3, screenshotPath: Shot("online-sign-in-refused"));
        // Four presses remove the four characters of "Ann!", so the Enter below meets an empty
        // name and brings up the other hint.
        for (int i = 0; i < 4; i++) Press(game, Key.Backspace, after: 0);
        Press(game, Key.Enter);
        host.Run(maxFrames: 2, screenshotPath: Shot("online-sign-in-empty"));
        Type(game, "Bo");
        Press(game, Key.Enter);
        Assert.True(Frames(game, () => online.IsSignedIn));
        Assert.Equal("Bo", online.PlayerName);
        foreach (var name in new[] { "online-sign-in-refused", "online-sign-in-empty" })
            Assert.True(new FileInfo(Shot(name)).Length > 1000, name + " was not saved");
    }
}
