using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

/// <summary>
/// Pad A is the blue jump, the continuation's "Watch" and the game over's "Play again": a player still pressing
/// jump around a collision must not answer the panel that opens under the press.
/// </summary>
public class PanelPressTests
{
    /// <summary>Presses pad A every 6 frames (10 a second) from before a loss until the panel has been up for <paramref name="after"/> seconds.</summary>
    static void MashThroughALoss(RunFixture f, double after)
    {
        string foreign = ShapeCatalog.Blue.First(s => s.Key != f.Run.blueKey).Key;
        f.Place(foreign, GameSceneValues.PlayerX + 3f, air: false);
        int frame = 0;
        double? openedAt = null;
        while (openedAt is null || f.Host.Clock.RealTime - openedAt < after)
        {
            if (frame++ % 6 == 0) f.Host.Script.Press(PadButton.FaceDown);
            f.Host.Step();
            if (openedAt is null && (f.Offered || f.IsOverShown)) openedAt = f.Host.Clock.RealTime;
            Assert.True(frame < 600, "no panel opened");
        }
    }

    [Fact]
    public void Jump_presses_around_a_collision_do_not_watch_the_ad_and_a_later_press_does()
    {
        using var f = new RunFixture();
        f.Settle();
        MashThroughALoss(f, after: GameSceneValues.PanelArmingTime - 0.05);
        Assert.True(f.Offered);
        Assert.Null(f.OpenAd);
        Assert.Equal(0, f.Ui.adCount);

        f.Seconds(0.1);
        f.Host.Script.Press(PadButton.FaceDown);
        Assert.True(f.Host.StepUntil(() => f.OpenAd is not null, 30), "a press after the panel armed did not watch the ad");
    }

    [Fact]
    public void With_no_ad_jump_presses_around_a_collision_do_not_skip_the_game_over_panel()
    {
        using var f = new RunFixture(ads: AdsMode.NoFill);
        f.Settle();
        var run = f.Run;
        MashThroughALoss(f, after: GameSceneValues.PanelArmingTime - 0.05);
        Assert.True(f.IsOverShown);
        Assert.Same(run, f.Run);

        f.Seconds(0.1);
        f.Host.Script.Press(PadButton.FaceDown);
        f.Host.Step(2);
        Assert.NotSame(run, f.Run); // played again
    }
}
