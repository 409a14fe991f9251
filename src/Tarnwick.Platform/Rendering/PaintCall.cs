using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Rendering;

/// <summary>One call a <see cref="RecordingPainter"/> saw; fields that the call does not use stay default.</summary>
public sealed record PaintCall(PaintKind Kind, Color Color)
{
    public RectF Rect { get; init; }
    public Vector2[] Points { get; init; } = [];
    public float Radius { get; init; }
    public float Thickness { get; init; }
    public bool Closed { get; init; }
    public string Text { get; init; } = "";
    public float Size { get; init; }
    public TextAlign Align { get; init; }
    public RgbImage? Image { get; init; }

    /// <summary>The first point (a circle's centre, a text's anchor, a line's start).</summary>
    public Vector2 At => Points.Length > 0 ? Points[0] : new Vector2(Rect.X, Rect.Y);
}
