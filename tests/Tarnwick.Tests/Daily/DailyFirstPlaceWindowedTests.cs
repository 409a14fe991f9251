/*
 * Plays a daily run in a real window against a fake leaderboard server, from sign-in to the
 * game-over panel. Bea's run is posted first, so that the menu can fetch it as the ghost to race.
 * The test steps the host until each stage shows, and takes one picture while racing and one at
 * the end.
 */
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Imaging;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Daily;

/// <summary>In a real window: a daily run racing the day's first place, then its game-over panel with the place today and the top three.</summary>
[Trait("Category", "Windowed")]
public class DailyFirstPlaceWindowedTests
{
    [WindowedFact]
    public void A_daily_run_races_the_first_place_and_its_game_over_shows_the_place_today_and_the_top_three()
    {
        // Uploads are accepted with the score that replaying them gives, so the board ranks real
        // results.
        var server = new FakeLeaderboardServer { Verdict = bytes => (true, ReplayVerifier.Verify(bytes).Score, null) };
        var course = DailyCourse.For(DailyCourse.Today(DateTime.UtcNow), server.DailyKey);
        OnlineSteps.PostBeasRun(server, course);
        // Scores of 2 and 1 are low enough to leave Bea's run in first place, which the banner is
        // checked for below.
        server.Others.Add(("other-2", "Cid", 2));
        server.Others.Add(("other-3", "Dot", 1));

        using var game = new WindowedGame(1280, 720, seed: 2, records: s =>
        {
            s.SetString(RecordKeys.PlayerName, "Ann");
            s.SetInt(RecordKeys.FirstRunTaught, 1);
        }, options: o => o with { Leaderboard = FakeLeaderboardServer.Address, Ads = Tarnwick.Platform.Ads.AdsMode.NoFill }, leaderboard: server);
        var host = game.Host;
        var backend = OnlineGameServices.Of(host)!;
        // Runs one frame at a time and stops as soon as the condition holds. It is tested once
        // more after the last frame, so success on the final frame counts.
        bool Frames(Func<bool> until, int most)
        {
            for (int i = 0; i < most && !until(); i++) host.Run(maxFrames: 1);
            return until();
        }
        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Frames(() => backend.IsSignedIn, 600));
        MenuSceneUIController.instance!.DailyRunFirstPlace();
        Assert.True(Frames(() => host.Find<GhostRunner>()?.Ghost is not null, 600), string.Join("\n", game.Log.Lines.TakeLast(10)));
        var ghost = host.Find<GhostRunner>()!;
        var live = host.Find<GameSceneController>()!;
        // Ann never jumps; Bea's ghost does: the shot is taken while they are apart, so the outline shows.
        Assert.True(Frames(() => ghost.Ended || MathF.Abs(ghost.RedOutline!.Position.Y - live.redPlayer!.Position.Y) > 0.6f
            || MathF.Abs(ghost.BlueOutline!.Position.Y - live.bluePlayer!.Position.Y) > 0.6f, 60 * 20));
        // The wait above also stops when the ghost has ended, and a picture taken then would not
        // show a race.
        Assert.False(ghost.Ended);
        Directory.CreateDirectory(RunScreenWindowedTests.ShotFolder);
        string racing = Path.Combine(RunScreenWindowedTests.ShotFolder, "daily-first-place-ghost.png");
        string over = Path.Combine(RunScreenWindowedTests.ShotFolder, "daily-game-over.png");
        host.Run(maxFrames: 1, screenshotPath: racing);

        var ui = GameSceneUIController.instance!;
        Assert.True(Frames(() => ui.gameOverPanel!.ActiveSelf, 60 * 60));
        // The place and the top three come from the server after the panel has opened, so they get
        // a wait of their own.
        Assert.True(Frames(() => ui.lossText!.Text.EndsWith(" today", StringComparison.Ordinal) && ui.dailyTopBanner!.ActiveSelf, 60 * 20),
            $"'{ui.lossText!.Text}' / '{ui.dailyTopText!.Text}'");
        host.Run(maxFrames: 40, screenshotPath: over); // past the panel's arming
        Assert.StartsWith("1. Bea ", ui.dailyTopText!.Text);
        // Decoding both files proves that they are readable pictures of the full window size.
        foreach (var shot in new[] { racing, over })
            Assert.Equal((1280, 720), (PngDecoder.TryDecode(File.ReadAllBytes(shot))!.Width, PngDecoder.TryDecode(File.ReadAllBytes(shot))!.Height));
    }
}
