using System.Numerics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Collision.Shapes;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// The outline of the object's sprite, as shown by its <see cref="SpriteRenderer"/> when the collider
/// is added, made of the fewest convex pieces (so concave outlines work). Set the sprite first.
/// </summary>
public sealed class PolygonCollider : Collider
{
    IReadOnlyList<Vector2[]>? parts;

    /// <summary>The sprite the outline was taken from; null if the object showed none.</summary>
    public Sprite? FittedTo { get; private set; }

    protected internal override void Attached()
    {
        FittedTo = GameObject.Get<SpriteRenderer>()?.Sprite;
        parts = FittedTo is null ? null : ConvexPieces.Of(FittedTo);
        if (FittedTo is null)
            Host.Log.Warn($"'{GameObject.Name}' shows no sprite; its polygon collider has no shape.");
        base.Attached();
    }

    internal override void BuildPieces(Vector2 scale, List<Shape> into)
    {
        if (parts is null) return;
        foreach (var part in parts)
        {
            var verts = new Vertices(part.Length);
            foreach (var p in part) verts.Add((p * scale).ToAether());
            // A piece too thin to have an area would make the physics world fail; skip it.
            if (MathF.Abs(verts.GetSignedArea()) < 1e-6f) continue;
            verts.ForceCounterClockWise(); // a mirrored object reverses the winding
            into.Add(new PolygonShape(verts, 1f));
        }
    }
}
