using System.Numerics;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// Fits the fixed canvas into a window: scale = min(w/W, h/H), centred, bars elsewhere.
/// The same transform maps the pointer back into canvas pixels.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int CanvasWidth = Letterbox.ReferenceWidth, int CanvasHeight = Letterbox.ReferenceHeight)
{
    public const int ReferenceWidth = 1920;
    public const int ReferenceHeight = 1080;

    public float Scale => Math.Min(WindowWidth / (float)CanvasWidth, WindowHeight / (float)CanvasHeight);
    public float OffsetX => (WindowWidth - CanvasWidth * Scale) / 2f;
    public float OffsetY => (WindowHeight - CanvasHeight * Scale) / 2f;

    /// <summary>The window rectangle the canvas is drawn into.</summary>
    public RectF Target => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 WindowToCanvas(Vector2 window)
    {
        float s = Scale;
        return s <= 0 ? Vector2.Zero : new((window.X - OffsetX) / s, (window.Y - OffsetY) / s);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    /// <summary>True when a window point falls on the canvas rather than on a bar.</summary>
    public bool IsOnCanvas(Vector2 window) => Target.Contains(window);
}
