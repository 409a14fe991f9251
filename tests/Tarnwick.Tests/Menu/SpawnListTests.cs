/*
 * Checks what Play leaves for the run: four shape keys per colour in the store, the player's own
 * shape first and three drawn ones after it. One test repeats the draw over many visits, one
 * replays the random sequence with a second generator, and one covers the defaults set when no red
 * choice is stored.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class SpawnListTests
{
    /// <summary>
    /// The stored positions run from 1 to 4, so index 0 of the result is position 1, the player's
    /// own shape.
    /// </summary>
    static string[] Lane(MenuFixture f, ShapeColour c) =>
        Enumerable.Range(1, 4).Select(n => f.Store.GetString(RecordKeys.NthSpawningShape(c, n))).ToArray();

    [Fact]
    public void Play_draws_four_distinct_shapes_per_lane_own_first_and_loads_the_run()
    {
        // The rating choice is set to never so that the rating panel cannot come up in place of
        // the run during twenty visits.
        using var f = new MenuFixture(s => { s.SetString(RecordKeys.RedShape, "RedStar"); s.SetInt("redStarComplete", 1); s.SetString(RecordKeys.Rate, RecordKeys.RateNever); });
        var seen = new HashSet<string>();
        for (int visit = 0; visit < 20; visit++)
        {
            f.Press(Key.P);
            Assert.True(GameScene.Name == f.Host.Scenes.Current, $"visit {visit}: {f.Host.Scenes.Current}, play shown {MenuFixture.Shown(f.Ui.playButton)}, rate {MenuFixture.Shown(f.Ui.rateUsPanel)}");
            var red = Lane(f, ShapeColour.Red);
            var blue = Lane(f, ShapeColour.Blue);
            Assert.Equal("RedStar", red[0]);
            Assert.Equal("BlueSquare", blue[0]);
            Assert.Equal(4, red.Distinct().Count());
            Assert.Equal(4, blue.Distinct().Count());
            Assert.All(red, k => Assert.Equal(ShapeColour.Red, ShapeCatalog.Find(k)!.Colour));
            Assert.All(blue, k => Assert.Equal(ShapeColour.Blue, ShapeCatalog.Find(k)!.Colour));
            // The first entries are fixed, so only the drawn ones are compared. Three ordered
            // picks from seven others give 7 * 6 * 5 = 210 possibilities per lane, which makes
            // more than 10 different results in 20 an easy bar.
            seen.Add(string.Join(",", red.Skip(1)) + "|" + string.Join(",", blue.Skip(1)));
            f.Revisit();
        }
        // Each press draws anew.
        Assert.True(seen.Count > 10, $"only {seen.Count} different drawings in 20");
    }

    [Fact]
    public void All_red_draws_come_before_the_blue_ones()
    {
        // With a fixed random sequence, the red entries are the first draws that are not taken.
        using var f = new MenuFixture(rngSeed: 11);
        // Same seed as the fixture's, so this generator must consume numbers in exactly the menu's
        // order; one extra or missing draw shifts the rest.
        var expected = new Tarnwick.Platform.Device.SeededRandom(11);
        expected.Range(0, 360); // the menu's hue
        var red = ShapeCatalog.Red.Select(s => s.Key).ToArray();
        // The players' own shapes are taken from the outset and can't be drawn again.
        var taken = new HashSet<string> { "RedCircle", "BlueSquare" };
        var wanted = new List<string>();
        while (wanted.Count < 3)
        {
            string name = red[expected.Range(0, 8)];
            // A repeated name uses up a random number but fills no place, just as in the menu.
            if (taken.Add(name)) wanted.Add(name);
        }
        f.Ui.Play();
        Assert.Equal(wanted, Lane(f, ShapeColour.Red).Skip(1));
    }

    [Fact]
    public void Set_playing_shapes_with_red_missing_resets_both_and_with_red_present_changes_nothing()
    {
        using var f = new MenuFixture(s => s.SetString(RecordKeys.BlueShape, "BlueStar"));
        // red was missing at start: both defaults were chosen
        Assert.Equal("RedCircle", f.Store.GetString(RecordKeys.RedShape));
        Assert.Equal("BlueSquare", f.Store.GetString(RecordKeys.BlueShape));

        // Written behind the menu's back: with red present SetPlayingShapes must neither reset
        // this value nor apply it, so the button keeps the square.
        f.Store.SetString(RecordKeys.BlueShape, "BlueRing");
        f.Ui.SetPlayingShapes();
        Assert.Equal("BlueRing", f.Store.GetString(RecordKeys.BlueShape));
        Assert.Equal("BlueSquare", f.Ui.blueButton!.Icon!.Name);
    }
}
