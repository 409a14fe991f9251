using Tarnwick.Bot;
using Tarnwick.Menu;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Replays;

public class ReplayWatchTests
{
    // From the statistics panel: the best run plays to its recorded score, under the watcher's controls only,
    // and leaves the records, the ads and the next run's recording as they were.
    [Fact]
    public void Watching_the_best_run_plays_it_to_its_score_and_changes_nothing()
    {
        using var f = new RunFixture(rngSeed: 30);
        int recorded = 0;
        var recorder = ReplayRecorder.Of(f.Host)!;
        recorder.Recorded += (_, _) => recorded++;
        var bot = new AutoplayBot(f.Host, 30, slip: 0.2f);
        Assert.True(f.Host.StepUntil(() => recorded == 2, 40_000), "two runs never ended");
        bot.Detach();
        f.Host.StepUntil(() => f.IsOverShown, 600);
        f.Ui.Home();
        f.Host.Step(3);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
        var best = ReplaySamples.Read(File.ReadAllBytes(recorder.Folder!.Best()!));
        var before = f.Store.All().ToList();

        MenuSceneUIController.instance!.WatchBestRun();
        BestRunWatching.StepUntilRead(f.Host);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
        var watch = (ReplayWatch)f.Host.Overlays.All.Single(o => o is ReplayWatch);
        // Stamped with the frame number as it is: a held frame does not move the clock on.
        void Tap(Key key)
        {
            f.Host.Script.At(f.Host.Clock.Frame, key);
            f.Host.Step();
        }
        f.Host.Step(30);

        // The watcher's jump keys never reach the run; Space holds it, Left and Right set the speed.
        f.Host.Script.Press(Key.W);
        f.Host.Script.Press(Key.S);
        f.Host.Step();
        Tap(Key.Space);
        int held = watch.Player.FramesPlayed;
        f.Host.Step(20);
        Assert.True(watch.IsPaused);
        Assert.Equal(held, watch.Player.FramesPlayed);
        Tap(Key.Space);
        Assert.False(watch.IsPaused);
        foreach (var (key, speed) in new[] { (Key.Left, 0.5f), (Key.Left, 0.5f), (Key.Right, 1f), (Key.Right, 2f), (Key.Right, 4f), (Key.Right, 4f) })
        {
            Tap(key);
            Assert.Equal(speed, watch.Speed);
        }

        bool adShown = false;
        Assert.True(f.Host.StepUntil(() =>
        {
            adShown |= f.Host.Overlays.Top is FullScreenAdOverlay;
            return watch.Player.Finished;
        }, 100_000));
        Assert.Null(watch.Player.Divergence);
        Assert.Equal(best.Header.ClaimedScore, GameSceneController.Instance!.score);
        f.Host.Step(60);
        Assert.True(f.IsOverShown, "the watched run ends on its game-over panel");
        Assert.False(adShown, "an advertisement was shown while watching");
        Assert.Equal(2, recorded);

        Tap(Key.Escape);
        f.Host.Step(2);
        Assert.False(watch.IsWatching);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
        Assert.Same(recorder, f.Host.Tap);
        Assert.Equal(before, f.Store.All());

        // The game's own runs are recorded again afterwards.
        MenuSceneUIController.instance!.Play();
        f.Host.Step(2);
        Assert.True(recorder.IsRecording);
    }
}

public class ReplayWatchRestoreTests
{
    // Watching plays on the replay's seed and clock; afterwards the game's own come back, so the next Play does
    // not draw the seed that followed the watched run and play that run again.
    [Fact]
    public void After_watching_the_games_random_source_and_clock_go_on_where_they_were()
    {
        using var f = new RunFixture(rngSeed: 31);
        var seeds = new List<long>();
        var recorder = ReplayRecorder.Of(f.Host)!;
        byte[]? first = null;
        recorder.Recorded += (header, bytes) => { seeds.Add(header.Seed); first ??= bytes; };
        f.Settle();
        f.LoseOnRed();
        if (f.Offered) f.Ui.Cancel();
        Assert.True(f.Host.StepUntil(() => f.IsOverShown, 600));
        Assert.True(f.Host.StepUntil(() => first is not null, 600));
        f.Ui.Home();
        f.Host.Step(3);

        var random = f.Host.Random;
        var clock = f.Host.Clock.Snapshot();
        var watch = ReplayWatching.WatchThenMenu(f.Host, ReplaySamples.Read(first!));
        f.Host.Step(120);
        watch.End();
        f.Host.Step(3);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
        Assert.Same(random, f.Host.Random);
        Assert.True(f.Host.Clock.Time >= clock.Time && f.Host.Clock.Frame > clock.Frame, "the clock went back");

        MenuSceneUIController.instance!.Play();
        f.Host.Step(2);
        Assert.DoesNotContain(recorder.Seed, seeds);
    }
}

/// <summary>The best run is read off the frame thread: frames run (on the wall's clock, a little) until the watch has begun.</summary>
static class BestRunWatching
{
    public static void StepUntilRead(Tarnwick.Platform.Hosting.HeadlessHost host)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (MenuSceneUIController.instance is { IsLoadingBestRun: true } && DateTime.UtcNow < end) Thread.Sleep(1);
        host.Step(2);
    }
}
