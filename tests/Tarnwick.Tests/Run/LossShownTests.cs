using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Ads;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

/// <summary>A lost run shows where and why: the shape outlined, its lane flashing, and the reason on the panels.</summary>
public class LossShownTests
{
    static LossMarker Marker(RunFixture f) => f.Run.lossMarker!;

    [Fact]
    public void Meeting_a_foreign_shape_marks_it_and_its_lane_and_both_panels_say_so()
    {
        using var f = new RunFixture();
        f.Settle();
        var foreign = ShapeCatalog.Red.First(s => s.Key != f.Run.redKey);
        var copy = f.Place(foreign.Key, GameSceneValues.PlayerX + 2f, air: false);
        Assert.True(f.Host.StepUntil(() => f.Run.isCollide, 120), "the foreign shape never hit");
        f.Host.Step();

        Assert.True(Marker(f).IsShown);
        Assert.True(Marker(f).redFlash!.Enabled);
        Assert.False(Marker(f).blueFlash!.Enabled);
        Assert.Equal(copy.GameObject.Position.X, Marker(f).outline!.GameObject.Position.X, 3);
        Assert.Equal($"Red met a {foreign.Form}", f.Run.Loss!.Value.Text);

        f.UntilDecision();
        Assert.True(f.Offered);
        Assert.True(Marker(f).IsShown); // still in sight under the panel
        Assert.Equal($"Red met a {foreign.Form}", f.Ui.adLossText!.Text);
        f.Press(GameSceneKeys.Decline);
        Assert.True(f.IsOverShown);
        Assert.Equal($"Red met a {foreign.Form}", f.Ui.lossText!.Text);
    }

    [Fact]
    public void Letting_the_own_kind_pass_is_said_as_such()
    {
        using var f = new RunFixture(ads: AdsMode.NoFill);
        f.Settle();
        // The player's own kind in the air row while the player stays on the ground: it slips past.
        f.Place(f.Run.blueKey, GameSceneValues.PlayerX + 2f, air: true);
        f.UntilDecision();
        Assert.True(f.IsOverShown);
        Assert.True(Marker(f).blueFlash!.Enabled);
        Assert.Equal("Blue let its own Square pass", f.Ui.lossText!.Text);
    }

    [Theory]
    [InlineData(5, 9, "New best!")]
    [InlineData(12, 9, "Best")]
    [InlineData(9, 9, "Best")]   // equal is not new
    public void A_new_best_says_so(int best, int score, string caption)
    {
        using var f = new RunFixture(s => s.SetInt(RecordKeys.HighScore, best), ads: AdsMode.NoFill);
        f.Settle();
        f.SetScore(score);
        f.LoseOnRed();
        Assert.True(f.IsOverShown);
        Assert.Equal(caption, f.Ui.bestCaption!.Text);
    }

    [Fact]
    public void A_continued_run_drops_the_mark()
    {
        using var f = new RunFixture();
        f.Settle();
        f.LoseOnRed();
        Assert.True(Marker(f).IsShown);
        f.WatchAd(6, Key.Y);
        f.Resume();
        f.Host.Step(2);
        Assert.False(Marker(f).IsShown);
        Assert.False(Marker(f).redFlash!.Enabled);
    }
}

/// <summary>A shape unlocked by a run is announced on its game over, above the panel, and not again at home.</summary>
public class UnlockOnGameOverTests
{
    [Fact]
    public void The_run_that_reaches_a_goal_announces_it_and_the_menu_stays_quiet()
    {
        using var f = new RunFixture(s => s.SetInt(RecordKeys.HighScore, 40), ads: AdsMode.NoFill);
        f.Settle();
        f.SetScore(55);
        f.LoseOnRed();
        Assert.True(f.IsOverShown);
        Assert.True(f.Ui.unlockedBanner!.ActiveInHierarchy);
        Assert.Equal("New shape unlocked: Red Ring", f.Ui.unlockedText!.Text);
        Assert.Equal(1, f.Int("redRingComplete"));
        // Clear of the panel's box.
        var banner = f.Ui.unlockedBanner.Get<Tarnwick.Platform.UI.UIImage>()!.CanvasRect;
        var box = f.Host.Find("Game Over Box")!.Get<Tarnwick.Platform.UI.UIImage>()!.CanvasRect;
        Assert.True(banner.Bottom < box.Y, $"{banner} overlaps {box}");

        f.Press(Key.H);
        f.Host.Step(3);
        var menu = Tarnwick.Menu.MenuSceneUIController.instance!;
        Assert.NotEqual("Red Ring", menu.ObjectivesCurrectStat!.Text);
    }

    // The two pair-score shapes, once reached with their pair, are said on that game over, once: not at home, not
    // by the next run with the pair.
    [Theory]
    [InlineData("RedHexagon", "BluePentagon", 130, "Blue Hexagon", RecordKeys.BlueHexagonAnnounced)]
    [InlineData("RedHeart", "BlueDiamond", 210, "Blue Heart", RecordKeys.BlueHeartAnnounced)]
    public void A_pair_score_goal_is_announced_on_the_game_over_that_reached_it_and_never_again(string red, string blue, int score, string shape, string announced)
    {
        // A best above the score: the flagged rules for a best score have acted already.
        using var f = new RunFixture(s =>
        {
            s.SetString(RecordKeys.RedShape, red);
            s.SetString(RecordKeys.BlueShape, blue);
            s.SetInt(RecordKeys.HighScore, 400);
            foreach (var rule in Tarnwick.Menu.ShapeUnlocks.Rules)
                if (rule.Flagged) s.SetInt(rule.Shape.UnlockFlag, 1);
        }, ads: AdsMode.NoFill);
        f.Settle();
        f.SetScore(score);
        f.LoseOnRed();
        Assert.True(f.IsOverShown);
        Assert.True(f.Ui.unlockedBanner!.ActiveInHierarchy);
        Assert.Equal("New shape unlocked: " + shape, f.Ui.unlockedText!.Text);
        Assert.True(f.Store.HasKey(announced));

        f.Press(Key.H);
        f.Host.Step(3);
        var menu = Tarnwick.Menu.MenuSceneUIController.instance!;
        Assert.False(menu.ObjectivesPanelAnimator!.IsIn); // the logo stays clear
        Assert.NotEqual(shape, menu.ObjectivesCurrectStat!.Text);

        // The next run with the pair, over the goal again: no banner.
        f.Press(Key.P);
        f.Host.Step(3);
        f.Settle();
        f.SetScore(score + 10);
        f.LoseOnRed();
        Assert.True(f.IsOverShown);
        Assert.False(f.Ui.unlockedBanner!.ActiveInHierarchy);
    }

    [Fact]
    public void A_run_that_unlocks_nothing_shows_no_banner()
    {
        using var f = new RunFixture(ads: AdsMode.NoFill);
        f.Settle();
        f.LoseOnRed();
        Assert.False(f.Ui.unlockedBanner!.ActiveInHierarchy);
    }
}
