/*
 * Turns each drawing call into a PaintCall appended to one list, so a check can run a frame and
 * then inspect what was drawn and in what order. Entries pile up across frames until Reset empties
 * the list. Measuring text returns an estimate and records nothing.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// A painter that draws nothing and remembers every call, for headless checks of what a frame shows.
/// Text is measured as if every character were 0.55 × size wide and size tall.
/// </summary>
public sealed class RecordingPainter : IPainter
{
    readonly List<PaintCall> calls = new();

    /// <summary>
    /// A live view of the list, not a snapshot: later calls appear in it and Reset empties it.
    /// </summary>
    public IReadOnlyList<PaintCall> Calls => calls;

    /// <summary>
    /// Filtered lazily on enumeration, so painting or resetting in the middle of a loop over the
    /// result makes the loop throw; copy the result first to keep it.
    /// </summary>
    public IEnumerable<PaintCall> OfKind(PaintKind kind) => calls.Where(c => c.Kind == kind);

    /// <summary>Every text drawn, in order.</summary>
    public IEnumerable<string> Texts => OfKind(PaintKind.Text).Select(c => c.Text);

    public void Reset() => calls.Clear();

    public void Clear(Color color) => calls.Add(new PaintCall(PaintKind.Clear, color));

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) =>
        calls.Add(new PaintCall(PaintKind.FillRect, color) { Rect = rect, Radius = cornerRadius });

    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) =>
        calls.Add(new PaintCall(PaintKind.StrokeRect, color) { Rect = rect, Thickness = thickness, Radius = cornerRadius });

    public void FillCircle(Vector2 center, float radius, Color color) =>
        calls.Add(new PaintCall(PaintKind.FillCircle, color) { Points = [center], Radius = radius });

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        calls.Add(new PaintCall(PaintKind.StrokeCircle, color) { Points = [center], Radius = radius, Thickness = thickness });

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        calls.Add(new PaintCall(PaintKind.Line, color) { Points = [a, b], Thickness = thickness });

    /// <summary>
    /// Copied because the span may cover a buffer the caller reuses: SpritePainter overwrites its
    /// own on the next Transform.
    /// </summary>
    public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) =>
        calls.Add(new PaintCall(PaintKind.FillTriangles, color) { Points = triangles.ToArray() });

    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) =>
        calls.Add(new PaintCall(PaintKind.Polyline, color) { Points = points.ToArray(), Closed = closed, Thickness = thickness });

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        calls.Add(new PaintCall(PaintKind.Text, color) { Text = text, Points = [position], Size = size, Align = align });

    /// <summary>
    /// Width follows the character count alone, so empty text is 0 wide but still size tall.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void Picture(RgbImage image, RectF rect) =>
        calls.Add(new PaintCall(PaintKind.Picture, Color.White) { Rect = rect, Image = image });

    /// <summary>
    /// The clip is only noted, not applied: later calls keep their full shapes even where it would
    /// hide them.
    /// </summary>
    public void PushClip(RectF rect) => calls.Add(new PaintCall(PaintKind.PushClip, Color.Transparent) { Rect = rect });

    public void PopClip() => calls.Add(new PaintCall(PaintKind.PopClip, Color.Transparent));
}
