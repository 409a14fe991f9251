/*
 * Pins down the shape catalogue, the keys for stored records and the sprite geometry that goes
 * with each shape. The catalogue tests cover names, order, lookup and starting unlocks, since
 * other values are matched to shapes by key or by position. The geometry tests compare each
 * sprite's filled triangles with its outline, and the ring's collider with its drawn edge.
 */
using Tarnwick.Art;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Shared;

public class CatalogTests
{
    /// <summary>
    /// The key joins colour and form, and the flag is that key with a small first letter plus
    /// "Complete": Red and Ring give RedRing and redRingComplete. The ring rows expect a circle
    /// collider, the others a polygon.
    /// </summary>
    [Theory]
    [InlineData(ShapeColour.Red, ShapeForm.Circle, "RedCircle", "redCircleComplete", true, PlayerColliderKind.Polygon)]
    [InlineData(ShapeColour.Red, ShapeForm.Ring, "RedRing", "redRingComplete", false, PlayerColliderKind.Circle)]
    [InlineData(ShapeColour.Blue, ShapeForm.Square, "BlueSquare", "blueSquareComplete", true, PlayerColliderKind.Polygon)]
    [InlineData(ShapeColour.Blue, ShapeForm.Ring, "BlueRing", "blueRingComplete", false, PlayerColliderKind.Circle)]
    [InlineData(ShapeColour.Blue, ShapeForm.Hexagon, "BlueHexagon", "blueHexagonComplete", false, PlayerColliderKind.Polygon)]
    [InlineData(ShapeColour.Red, ShapeForm.Pentagon, "RedPentagon", "redPentagonComplete", false, PlayerColliderKind.Polygon)]
    public void Derived_names(ShapeColour c, ShapeForm f, string key, string flag, bool startUnlocked, PlayerColliderKind collider)
    {
        var s = ShapeCatalog.Get(c, f);
        Assert.Equal((key, flag, startUnlocked, collider), (s.Key, s.UnlockFlag, s.UnlockedFromStart, s.PlayerCollider));
    }

    [Fact]
    public void Each_shape_picks_its_own_value_from_sixteen_in_catalogue_order()
    {
        string[] keys = [.. ShapeCatalog.All.Select(s => s.Key)];
        // With the keys themselves as values, any slip in position returns another shape's key and
        // fails.
        foreach (var shape in ShapeCatalog.All) Assert.Equal(shape.Key, ShapeCatalog.Pick<string>(shape, keys));
        // Dropping the first key leaves fifteen values, and Pick must throw instead of matching
        // shapes to shifted values.
        Assert.Throws<ArgumentException>(() => ShapeCatalog.Pick<string>(ShapeCatalog.All[0], keys.AsSpan(1)));
    }

    [Fact]
    public void Sixteen_distinct_keys_in_catalogue_order()
    {
        Assert.Equal(16, ShapeCatalog.All.Select(s => s.Key).Distinct().Count());
        Assert.Equal(["RedCircle", "RedSquare", "RedRing", "RedHeart", "RedDiamond", "RedStar", "RedPentagon", "RedHexagon"],
            ShapeCatalog.Red.Select(s => s.Key));
        Assert.Equal(["BlueCircle", "BlueSquare", "BlueRing", "BlueHeart", "BlueDiamond", "BlueStar", "BluePentagon", "BlueHexagon"],
            ShapeCatalog.Blue.Select(s => s.Key));
        Assert.Equal(4, ShapeCatalog.All.Count(s => s.UnlockedFromStart));
        // Both defaults are among the shapes unlocked from the start, as the rows above show, so a
        // new player can use them.
        Assert.Equal(("RedCircle", "BlueSquare"), (ShapeCatalog.DefaultRed, ShapeCatalog.DefaultBlue));
    }

    /// <summary>
    /// Wrong case, an added space, empty and null all give null; none of them throws or falls back
    /// to a default.
    /// </summary>
    [Theory]
    [InlineData("redcircle")]
    [InlineData("REDCIRCLE")]
    [InlineData("Red Circle")]
    [InlineData("")]
    [InlineData(null)]
    public void Lookup_is_exact(string? key) => Assert.Null(ShapeCatalog.Find(key));

    /// <summary>
    /// A valid key of the wrong colour is treated like an unknown one, so a bad stored value cannot
    /// put a blue shape in the red slot.
    /// </summary>
    [Theory]
    [InlineData(ShapeColour.Red, "RedRing", "RedRing")]
    [InlineData(ShapeColour.Blue, "BlueHexagon", "BlueHexagon")]
    [InlineData(ShapeColour.Blue, "RedCircle", null)] // a key of the other colour
    [InlineData(ShapeColour.Red, "BlueSquare", null)]
    [InlineData(ShapeColour.Red, "Nonsense", null)]
    [InlineData(ShapeColour.Red, null, null)]
    public void A_stored_choice_names_a_shape_only_of_its_own_colour(ShapeColour colour, string? stored, string? expected) =>
        Assert.Equal(expected, ShapeCatalog.FindOfColour(colour, stored)?.Key);

    [Fact]
    public void Record_keys_follow_their_patterns()
    {
        // Score slots count from 0 but spawning shapes from 1, and the suffix stays "th" even for
        // 1, 2 and 3. Changing the text would make values stored under the old keys unreachable.
        Assert.Equal(["lastFiveScores0", "lastFiveScores1", "lastFiveScores2", "lastFiveScores3", "lastFiveScores4"],
            Enumerable.Range(0, 5).Select(RecordKeys.LastFiveScores));
        Assert.Equal(["1thRedSpawningShape", "2thRedSpawningShape", "3thRedSpawningShape", "4thRedSpawningShape"],
            Enumerable.Range(1, 4).Select(RecordKeys.NthRedSpawningShape));
        Assert.Equal("4thBlueSpawningShape", RecordKeys.NthSpawningShape(ShapeColour.Blue, 4));
    }

    [Fact]
    public void Every_sprite_is_named_by_its_key_and_fits_one_unit_when_scaled()
    {
        foreach (var shape in ShapeCatalog.All)
        {
            var sprite = ShapeArt.Of(shape);
            Assert.Equal(shape.Key, sprite.Name);
            // The scaled radius must be near half a unit: 0.45 to 0.56 means a width of roughly
            // 0.9 to 1.12 units.
            Assert.True(sprite.Radius * ShapeArt.ObjectScale is >= 0.45f and <= 0.56f, $"{shape.Key}: {sprite.Radius}");
            // The fill covers the outline's area (ring: minus its hole).
            float fill = 0;
            // Fill is a list of triangles, three points each. Absolute areas make their winding
            // irrelevant, so gaps lower the sum and overlaps raise it.
            for (int i = 0; i < sprite.Fill.Length; i += 3)
                fill += MathF.Abs(Geometry.SignedArea(sprite.Fill.AsSpan(i, 3)));
            // No absolute value here: outline and hole must both wind in the positive direction,
            // or the expected area comes out wrong.
            float expected = Geometry.SignedArea(sprite.Outline) - (sprite.Hole is null ? 0 : Geometry.SignedArea(sprite.Hole));
            Assert.Equal(expected, fill, expected * 0.01f);
        }
    }

    [Fact]
    public void Ring_collider_radius_meets_the_drawn_outer_edge()
    {
        var ring = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Red, ShapeForm.Ring));
        // Compared to two decimals and before ObjectScale is applied, so the collider radius is in
        // the sprite's own units.
        Assert.Equal(ShapeInfo.RingColliderRadius, ring.Radius, 2);
    }
}
