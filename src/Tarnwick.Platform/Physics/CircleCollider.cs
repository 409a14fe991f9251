using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// A circle whose radius is in the object's local units: the world radius is the radius times the
/// larger of the object's world scale factors.
/// </summary>
public sealed class CircleCollider : Collider
{
    float radius = 0.5f;
    Vector2 offset;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A circle needs a positive radius.");
            radius = value;
            Rebuild();
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Rebuild(); }
    }

    /// <summary>The radius in world units, as the physics world sees it.</summary>
    public float WorldRadius => radius * MathF.Max(Abs(GameObject.WorldScale.X), Abs(GameObject.WorldScale.Y));

    internal override void BuildPieces(Vector2 scale, List<Shape> into)
    {
        float r = radius * MathF.Max(Abs(scale.X), Abs(scale.Y));
        if (r <= 0f) return;
        into.Add(new CircleShape(r, 1f) { Position = (offset * scale).ToAether() });
    }
}
