/*
 * Stands in for a real painter in screen tests: shapes, clears and clips are ignored, while
 * strings pile up in drawing order. Nothing empties the list, so a fresh instance is needed to
 * read a single draw.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.GameServices;

/// <summary>Keeps the texts drawn, so a screen's content can be read back.</summary>
sealed class RecordingPainter : IPainter
{
    public List<string> Texts { get; } = new();

    public void Clear(Color color) { }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) { }
    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) { }
    /// <summary>
    /// Position and clip play no part, so a text counts as drawn even where a clip would hide it.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Texts.Add(text);
    /// <summary>
    /// Counts each char as half the size wide, so layouts get steady numbers without a font: "Ann"
    /// at size 20 measures 30 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
