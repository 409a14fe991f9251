/*
 * Checks how the menu accepts, refuses or explains a shape choice, whether it comes from a tap or
 * from the record stored earlier. A MenuFixture starts the menu on seeded records; the tests then
 * press keys or call the UI's shape operations directly, and read the outcome from panels, texts,
 * the store and the click counter. The presence of a "...Complete" record decides whether a shape
 * is open, so a test unlocks one by seeding that record. The bool given to a shape operation
 * separates a tap (false) from start-up mode (true).
 */
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class ShapeChoiceTests
{
    /// <summary>
    /// The null-forgiving mark means a misspelt key surfaces as a null failure in the calling test,
    /// not here.
    /// </summary>
    static ShapeInfo Shape(string key) => ShapeCatalog.Find(key)!;

    [Fact]
    public void A_fresh_red_panel_shows_the_starting_shapes_opaque_and_the_others_faded()
    {
        using var f = new MenuFixture();
        f.Press(Key.R);
        Assert.True(MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        Assert.False(MenuFixture.Shown(f.Ui.playButton));
        Assert.False(MenuFixture.Shown(f.Ui.menuButton));
        // Alpha 255 is an open tile and 128 a faded one; with no flags seeded, only
        // UnlockedFromStart can make the difference.
        foreach (var shape in ShapeCatalog.Red)
            Assert.Equal(shape.UnlockedFromStart ? 255 : 128, f.Ui.TileOf(shape)!.Color.A);
    }

    [Fact]
    public void Tile_opacity_follows_the_flags_existence_even_for_a_pair_score_below_its_goal()
    {
        // The flag of a pair goal holds the best score of that pair, so it can exist while the
        // goal is unmet: 50 is stored, 100 is needed.
        using var f = new MenuFixture(s => s.SetInt("blueHexagonComplete", 50));
        f.Press(Key.B);
        Assert.Equal(255, f.Ui.TileOf(Shape("BlueHexagon"))!.Color.A);

        // The tile looks open, yet the tap is refused because 50 is below 100, so the stored blue
        // shape and the open panel must both stay as they were.
        f.Ui.SetBlueShapeAsHexagon(false);
        Assert.Equal("Score 100+ with Red Hexagon and Blue Pentagon to unlock Blue Hexagon", f.Ui.Objectives!.Text);
        Assert.Equal("Score : 50/100", f.Ui.ObjectivesCurrectStat!.Text);
        Assert.Equal("BlueSquare", f.Store.GetString(RecordKeys.BlueShape));
        Assert.True(MenuFixture.Shown(f.Ui.ChooseBlueShapePanel));
    }

    [Fact]
    public void A_locked_tap_shows_its_goal_and_changes_nothing()
    {
        using var f = new MenuFixture();
        f.Press(Key.R);
        // Taken after the panel was opened, so the difference below is the click of the refused
        // tap alone.
        int clicks = f.Clicks;
        f.Press(Key.Digit3); // the ring, third tile
        Assert.Equal("Score 50+ to unlock Red Ring", f.Ui.Objectives!.Text);
        Assert.Equal("Score : 0/50", f.Ui.ObjectivesCurrectStat!.Text);
        Assert.True(f.Ui.ObjectivesPanelAnimator!.IsIn);
        Assert.Equal("RedCircle", f.Store.GetString(RecordKeys.RedShape));
        Assert.True(MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        Assert.Equal(clicks + 1, f.Clicks);
    }

    [Theory]
    [InlineData("RedHeart", "Played : 120/500\tAvg. Score: 12.3/20")]
    [InlineData("BluePentagon", "Played : 120/100\tAvg. Score: 12.3/30")]
    [InlineData("RedDiamond", "Century : 7/100")]
    [InlineData("RedStar", "Century : 7/5")]
    [InlineData("RedPentagon", "Played : 120/100")]
    [InlineData("RedHexagon", "Total Score : 1481/5000")]
    [InlineData("BlueRing", "Half-Century : 4/5")]
    [InlineData("BlueHeart", "Score : 0/200")]
    [InlineData("BlueDiamond", "Total Score : 1481/10000")]
    [InlineData("BlueStar", "Score : 42/100")]
    public void Progress_texts_are_built_from_the_loaded_statistics(string key, string progress)
    {
        // Flags are left out on purpose: the goals are met but nothing has unlocked these shapes yet.
        using var f = new MenuFixture(s =>
        {
            // These numbers feed the expected texts: 1481 / 120 = 12.34, shown as 12.3, and
            // BlueHeart reads 0/200 because no pair score is stored for it.
            s.SetInt(RecordKeys.GamesPlayed, 120);
            s.SetInt(RecordKeys.TotalScore, 1481);
            s.SetInt(RecordKeys.CenturyCount, 7);
            s.SetInt(RecordKeys.FiftyCount, 4);
            s.SetInt(RecordKeys.HighScore, 42);
        });
        // Removed after the menu has started, so that a flag set during start-up from the seeded
        // numbers cannot turn the call below into an accepted choice.
        foreach (var flag in new[] { "redStarComplete", "redPentagonComplete", "blueStarComplete", "bluePentagonComplete" }) f.Store.DeleteKey(flag);
        // Calls the tile's operation as a tap, without opening the panel of the right colour
        // first.
        f.Ui.ChoiceOperationOf(Shape(key))(false);
        Assert.Equal(progress, f.Ui.ObjectivesCurrectStat!.Text);
    }

    [Fact]
    public void An_unlocked_tap_stores_the_shape_shows_it_and_returns_to_the_menu()
    {
        using var f = new MenuFixture(s => s.SetInt("blueDiamondComplete", 1));
        f.Press(Key.B);
        f.Press(Key.Digit7); // the diamond
        Assert.Equal("BlueDiamond", f.Store.GetString(RecordKeys.BlueShape));
        // Compares references: the button must carry the UI's own diamond sprite, not merely one
        // of the same name.
        Assert.Same(f.Ui.blueDiamond, f.Ui.blueButton!.Icon);
        Assert.False(MenuFixture.Shown(f.Ui.ChooseBlueShapePanel));
        Assert.True(MenuFixture.Shown(f.Ui.playButton));
        Assert.True(MenuFixture.Shown(f.Ui.menuButton));

        // Choosing the current shape again is an ordinary choice.
        f.Press(Key.B);
        f.Press(Key.Digit7);
        Assert.Equal("BlueDiamond", f.Store.GetString(RecordKeys.BlueShape));
        Assert.False(MenuFixture.Shown(f.Ui.ChooseBlueShapePanel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_side_menu_in_the_panel_opens_after_it_slides_out_with_one_click(bool sideMenuIn)
    {
        using var f = new MenuFixture();
        if (sideMenuIn) f.Press(Key.M);
        Assert.Equal(sideMenuIn, f.Ui.SideMenuIn);
        // Counted after the side menu's key press, so both cases start from the same base.
        int clicks = f.Clicks;
        f.Ui.ChooseRedShape();
        // With the side menu in, the panel has to wait for the slide; otherwise it opens within
        // the call itself.
        Assert.Equal(!sideMenuIn, MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        Assert.False(f.Ui.SideMenuIn);
        Assert.False(f.Ui.menuButtonAnimator!.IsIn);
        // The two waits bracket the slide: still hidden after 0.35 s, shown by 0.45 s.
        f.Seconds(0.35);
        Assert.Equal(!sideMenuIn, MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        f.Seconds(0.1);
        Assert.True(MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        // The delayed opening must not add a second click to that of the call.
        Assert.Equal(clicks + 1, f.Clicks);
    }

    [Fact]
    public void Applying_a_locked_shape_in_start_up_mode_shows_the_goal_without_a_sound()
    {
        using var f = new MenuFixture();
        int clicks = f.Clicks;
        // True selects start-up mode: the refusal is still explained on the objectives panel, but
        // the click counter stays put.
        f.Ui.SetRedShapeAsRing(true);
        Assert.True(f.Ui.ObjectivesPanelAnimator!.IsIn);
        Assert.Equal("Score 50+ to unlock Red Ring", f.Ui.Objectives!.Text);
        Assert.Equal(clicks, f.Clicks);
    }

    [Theory]
    [InlineData("RedStar", "BlueHeart", "RedStar", "BlueHeart")]
    [InlineData("Nonsense", "BlueHeart", "RedCircle", "BlueHeart")]
    [InlineData("RedStar", "RedCircle", "RedStar", "BlueSquare")] // a red key under "blueShape"
    public void The_stored_choice_is_applied_to_the_buttons_and_a_foreign_value_counts_as_missing(string red, string blue, string redAfter, string blueAfter)
    {
        // Both flags are seeded so that a lock cannot be the reason for a fallback; only the
        // stored names differ between the cases.
        using var f = new MenuFixture(s =>
        {
            s.SetString(RecordKeys.RedShape, red);
            s.SetString(RecordKeys.BlueShape, blue);
            s.SetInt("redStarComplete", 1);
            s.SetInt("blueHeartComplete", 250);
        });
        // The fallback is written back to the store as well as shown, and it touches just the
        // colour whose value was unusable: "Nonsense" for red leaves BlueHeart in place.
        Assert.Equal(redAfter, f.Store.GetString(RecordKeys.RedShape));
        Assert.Equal(blueAfter, f.Store.GetString(RecordKeys.BlueShape));
        Assert.Equal(redAfter, f.Ui.redButton!.Icon!.Name);
        Assert.Equal(blueAfter, f.Ui.blueButton!.Icon!.Name);
    }
}
