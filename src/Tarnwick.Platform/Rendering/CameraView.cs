using System.Numerics;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// Where the camera looks and how big a world unit is on the canvas. The camera's point sits at the
/// canvas centre; world y grows upwards, canvas y downwards.
/// </summary>
public readonly record struct CameraView(Vector2 Position, float PixelsPerUnit)
{
    /// <summary>The view of a camera at rest at the origin with a half-height of 6 units (90 px per unit).</summary>
    public static CameraView Default => new(Vector2.Zero, Letterbox.ReferenceHeight / 12f);

    public Vector2 WorldToCanvas(Vector2 world) => new(
        Letterbox.ReferenceWidth / 2f + (world.X - Position.X) * PixelsPerUnit,
        Letterbox.ReferenceHeight / 2f - (world.Y - Position.Y) * PixelsPerUnit);

    public Vector2 CanvasToWorld(Vector2 canvas) => PixelsPerUnit <= 0 ? Position : new(
        Position.X + (canvas.X - Letterbox.ReferenceWidth / 2f) / PixelsPerUnit,
        Position.Y - (canvas.Y - Letterbox.ReferenceHeight / 2f) / PixelsPerUnit);
}
