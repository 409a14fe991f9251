using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>An axis-aligned rectangle; in canvas space y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public static RectF Centered(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    public RectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}

/// <summary>
/// Drawing primitives in canvas pixels (1920×1080, y down). The windowed host implements it with raylib;
/// everything the game draws (world, UI, overlays) goes through it, so behaviours never touch raylib.
/// </summary>
public interface IPainter
{
    void Clear(Color color);
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Filled triangles, three points each, counter-clockwise or clockwise.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color);

    /// <summary>A closed or open polyline.</summary>
    void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color);

    void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);

    /// <summary>A picture stretched into a rectangle (previews of screenshots).</summary>
    void Picture(RgbImage image, RectF rect);

    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
