using System.Numerics;
using Tarnwick.Bot;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Scenes;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Replays;

// A watcher with only a mouse or only a pad must be able to leave a replay; the keyboard's Esc is not the only way out.
public class ReplayLeavingTests
{
    public static TheoryData<string, bool> Ways => new()
    {
        { "pad B", false },
        { "pad B", true },
        { "click", true },
        { "pad A", true },
        { "Enter", true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_watcher_leaves_by(string way, bool atTheEnd)
    {
        using var f = new RunFixture(rngSeed: 31);
        var watch = WatchOneRun(f, 31);
        if (atTheEnd)
        {
            Assert.True(f.Host.StepUntil(() => watch.Player.Finished, 100_000));
            f.Host.Step(60);
            Assert.True(f.IsOverShown);
        }
        Assert.True(watch.IsWatching);

        long frame = f.Host.Clock.Frame;
        switch (way)
        {
            case "pad B": f.Host.Script.At(frame, PadButton.FaceRight); break;
            case "pad A": f.Host.Script.At(frame, PadButton.FaceDown); break;
            case "Enter": f.Host.Script.At(frame, Key.Enter); break;
            default: f.Host.Script.Click(new Vector2(640, 360)); break;
        }
        f.Host.Step(3);
        Assert.False(watch.IsWatching, $"{way} did not leave the replay");
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
    }

    // While the run plays, a click or pad A is not taken as leaving: a stray tap must not end it.
    [Fact]
    public void A_click_while_the_run_plays_keeps_watching()
    {
        using var f = new RunFixture(rngSeed: 32);
        var watch = WatchOneRun(f, 32);
        Assert.False(watch.Player.Finished);
        f.Host.Script.Click(new Vector2(640, 360));
        f.Host.Script.At(f.Host.Clock.Frame, PadButton.FaceDown);
        f.Host.Step(3);
        Assert.True(watch.IsWatching);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
    }

    [Fact]
    public void Watched_the_run_shows_no_pads_pause_button_or_live_panel_and_ends_on_watch_again_or_back()
    {
        using var f = new RunFixture(rngSeed: 33);
        var watch = WatchOneRun(f, 33);
        var painter = new Tarnwick.Platform.Rendering.RecordingPainter();
        f.Host.Canvas.Draw(painter);
        Assert.DoesNotContain("JUMP", painter.Texts);
        Assert.DoesNotContain("II", painter.Texts);

        Assert.True(f.Host.StepUntil(() => watch.Player.Finished, 100_000));
        f.Host.Step(60);
        Assert.True(f.IsOverShown); // the run's own panel is there, pressing its recorded keys, but unseen
        painter.Reset();
        f.Host.Canvas.Draw(painter);
        Assert.DoesNotContain("GAME OVER", painter.Texts);
        Assert.DoesNotContain("Play again", painter.Texts);

        // R (or the ring moved onto it and Enter) watches the same run again from its start.
        f.Host.Script.Press(Key.R);
        f.Host.Step(3);
        Assert.False(watch.IsWatching);
        var again = watch.Again!;
        Assert.True(again.IsWatching);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
        Assert.False(again.Player.Finished);
        Assert.True(f.Host.StepUntil(() => again.Player.Finished, 100_000));
        Assert.Null(again.Player.Divergence);
        f.Host.Step(30);
        f.Host.Script.Press(Key.Right);
        f.Host.Step();
        f.Host.Script.Press(Key.Right); // and back onto Back
        f.Host.Step();
        f.Host.Script.Press(Key.Enter);
        f.Host.Step(3);
        Assert.False(again.IsWatching);
        Assert.Null(again.Again);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
    }

    // The bot plays one run, goes home, and the statistics panel's "Watch best run" starts it; half a second in.
    static ReplayWatch WatchOneRun(RunFixture f, int seed)
    {
        int recorded = 0;
        ReplayRecorder.Of(f.Host)!.Recorded += (_, _) => recorded++;
        var bot = new AutoplayBot(f.Host, seed, slip: 0.5f);
        Assert.True(f.Host.StepUntil(() => recorded == 1, 40_000), "no run ended");
        bot.Detach();
        f.Host.StepUntil(() => f.IsOverShown, 600);
        f.Ui.Home();
        f.Host.Step(3);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
        MenuSceneUIController.instance!.WatchBestRun();
        BestRunWatching.StepUntilRead(f.Host);
        var watch = (ReplayWatch)f.Host.Overlays.All.Single(o => o is ReplayWatch);
        f.Host.Step(30);
        return watch;
    }
}
