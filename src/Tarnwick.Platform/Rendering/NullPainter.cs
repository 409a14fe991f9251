/*
 * Answers each drawing call by adding one to a shared counter, so a frame can run its full
 * painting path with no output. Text measuring stands apart: it returns a computed size and leaves
 * the counter alone.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Rendering;

/// <summary>A painter that draws nothing and allocates nothing: measures the engine's own drawing cost.</summary>
public sealed class NullPainter : IPainter
{
    /// <summary>
    /// Nothing here resets it, so one frame's count is the difference between the values read
    /// before and after that frame.
    /// </summary>
    public int Calls { get; private set; }

    public void Clear(Color color) => Calls++;
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Calls++;
    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Calls++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
    public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) => Calls++;
    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) => Calls++;
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Calls++;
    /// <summary>
    /// Same estimate as RecordingPainter, so layout agrees under both: 4 characters at size 20 give
    /// 44 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void Picture(RgbImage image, RectF rect) => Calls++;
    public void PushClip(RectF rect) => Calls++;
    public void PopClip() => Calls++;
}
