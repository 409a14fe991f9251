/*
 * Lets tests draw an overlay without a screen and then read what it wrote. Nothing empties the
 * list, not even Clear, so a test that wants one frame's texts uses a new painter.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.Ads;

/// <summary>Keeps the texts drawn and counts the other calls.</summary>
sealed class RecordingPainter : IPainter
{
    public List<string> Texts { get; } = new();
    public int Shapes { get; private set; }

    public void Clear(Color color) { }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Shapes++;
    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) => Shapes++;
    public void FillCircle(Vector2 center, float radius, Color color) => Shapes++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Shapes++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Shapes++;
    public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) => Shapes++;
    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) => Shapes++;
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Texts.Add(text);
    /// <summary>
    /// Counts each character as half the size wide, so no font is needed: "Ad" at size 40 measures
    /// 40 by 40.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
    /// <summary>
    /// Clipping is ignored, so text outside the clip is recorded too.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
