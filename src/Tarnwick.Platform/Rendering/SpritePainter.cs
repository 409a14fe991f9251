using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// Draws a sprite's fill and outline with a 2D transform straight into canvas pixels.
/// Keeps one scratch buffer, grown on demand, so drawing allocates nothing once warm.
/// </summary>
public sealed class SpritePainter
{
    Vector2[] buffer = new Vector2[64];

    /// <summary>The default outline colour: the fill, darkened, same alpha.</summary>
    public static Color DarkerTint(Color fill) =>
        new((byte)(fill.R * 0.6f), (byte)(fill.G * 0.6f), (byte)(fill.B * 0.6f), fill.A);

    /// <summary>
    /// Draws <paramref name="sprite"/> with its local point p placed at
    /// origin + R(rotation)·(p ∘ scale), everything in canvas pixels. Pass a negative scale.Y to
    /// turn a y-up shape into the y-down canvas.
    /// </summary>
    public void Draw(IPainter painter, Sprite sprite, Vector2 origin, float rotationDegrees, Vector2 scale,
        Color fill, Color outline, float outlineWidth)
    {
        float rad = rotationDegrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        if (fill.A > 0)
            painter.FillTriangles(Transform(sprite.Fill, origin, c, s, scale), fill);
        if (outline.A == 0 || outlineWidth <= 0) return;
        painter.Polyline(Transform(sprite.Outline, origin, c, s, scale), true, outlineWidth, outline);
        if (sprite.Hole is { } hole)
            painter.Polyline(Transform(hole, origin, c, s, scale), true, outlineWidth, outline);
    }

    ReadOnlySpan<Vector2> Transform(Vector2[] points, Vector2 origin, float c, float s, Vector2 scale)
    {
        if (buffer.Length < points.Length) buffer = new Vector2[Math.Max(points.Length, buffer.Length * 2)];
        for (int i = 0; i < points.Length; i++)
        {
            float x = points[i].X * scale.X, y = points[i].Y * scale.Y;
            buffer[i] = new Vector2(origin.X + x * c - y * s, origin.Y + x * s + y * c);
        }
        return new ReadOnlySpan<Vector2>(buffer, 0, points.Length);
    }
}
