using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Tarnwick.Platform.Physics;

/// <summary>An axis-aligned box (in the object's frame), 1 × 1 local units unless sized.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 size = Vector2.One;
    Vector2 offset;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A box needs a positive width and height.");
            size = value;
            Rebuild();
        }
    }

    /// <summary>Centre of the box relative to the object, in local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Rebuild(); }
    }

    internal override void BuildPieces(Vector2 scale, List<Shape> into)
    {
        float w = size.X * Abs(scale.X), h = size.Y * Abs(scale.Y);
        if (w <= 0f || h <= 0f) return; // a zero scale leaves nothing to collide with
        var verts = PolygonTools.CreateRectangle(w / 2, h / 2);
        verts.Translate((offset * scale).ToAether());
        into.Add(new PolygonShape(verts, 1f));
    }
}
