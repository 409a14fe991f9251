using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Platform.Physics;

public class ConvexPiecesTests
{
    // Piece counts are what a moving shape costs the broad phase; the bounds are what the decomposition
    // reaches today, so a worse one fails here.
    [Theory]
    [InlineData(ShapeForm.Circle, 1)]
    [InlineData(ShapeForm.Square, 1)]
    [InlineData(ShapeForm.Ring, 1)]
    [InlineData(ShapeForm.Diamond, 1)]
    [InlineData(ShapeForm.Pentagon, 1)]
    [InlineData(ShapeForm.Hexagon, 1)]
    [InlineData(ShapeForm.Star, 4)]
    [InlineData(ShapeForm.Heart, 5)]
    public void Every_outline_is_cut_into_few_convex_pieces_that_cover_it(ShapeForm form, int mostPieces)
    {
        var sprite = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Red, form));
        var pieces = ConvexPieces.Of(sprite);

        Assert.InRange(pieces.Length, 1, mostPieces);
        Assert.All(pieces, p => Assert.True(Geometry.IsConvex(p) && p.Length <= ConvexPieces.MaxVertices && Geometry.SignedArea(p) > 0, $"{form} has a bad piece"));
        // Straightening moves no point of the outline by more than a hundredth of its radius.
        float area = Geometry.SignedArea(sprite.Outline);
        Assert.Equal(area, pieces.Sum(p => Geometry.SignedArea(p)), area * 0.02f);
        foreach (var p in pieces)
            foreach (var v in p)
                Assert.True(DistanceToOutline(v, sprite.Outline) <= sprite.Radius * ConvexPieces.Tolerance + 1e-4f, $"{form}: {v} is off the outline");
        // Inside a piece means inside the outline: no piece bulges over a notch.
        foreach (var p in pieces)
        {
            var centre = p.Aggregate(Vector2.Zero, (a, b) => a + b) / p.Length;
            Assert.True(Geometry.PointInPolygon(centre, sprite.Outline), $"{form}: a piece lies outside the outline");
        }
    }

    [Fact]
    public void A_concave_outline_is_made_once_per_sprite()
    {
        var star = PhysicsKit.Star();
        Assert.Same(ConvexPieces.Of(star), ConvexPieces.Of(star));
        Assert.True(ConvexPieces.Of(star).Length > 1);
    }

    static float DistanceToOutline(Vector2 p, Vector2[] outline)
    {
        float best = float.MaxValue;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[j], b = outline[i], ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
