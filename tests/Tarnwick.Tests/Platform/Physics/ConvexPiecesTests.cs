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
    [InlineData(ShapeForm.Circle, 2)]   // 48 points; a moving circle or ring takes a circle collider instead
    [InlineData(ShapeForm.Square, 1)]
    [InlineData(ShapeForm.Ring, 2)]
    [InlineData(ShapeForm.Diamond, 1)]
    [InlineData(ShapeForm.Pentagon, 1)]
    [InlineData(ShapeForm.Hexagon, 1)]
    [InlineData(ShapeForm.Star, 4)]
    [InlineData(ShapeForm.Heart, 12)]
    public void Every_outline_is_cut_into_few_convex_pieces_that_cover_it(ShapeForm form, int mostPieces)
    {
        var sprite = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Red, form));
        var pieces = ConvexPieces.Of(sprite);

        Assert.InRange(pieces.Length, 1, mostPieces);
        Assert.All(pieces, p => Assert.True(Geometry.IsConvex(p) && p.Length <= ConvexPieces.MaxVertices && Geometry.SignedArea(p) > 0, $"{form} has a bad piece"));
        float area = Geometry.SignedArea(sprite.Outline);
        Assert.Equal(area, pieces.Sum(p => Geometry.SignedArea(p)), area * 0.001f);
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
}
