using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// An orthographic camera looking down -z from its object's position. The view is
/// 2 × <see cref="HalfHeight"/> world units tall and as wide as the 16:9 canvas.
/// </summary>
public sealed class Camera : Component
{
    public Color Background { get; set; } = new(20, 20, 30);

    /// <summary>Half the view height, in world units.</summary>
    public float HalfHeight { get; set; } = 6f;

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => Letterbox.ReferenceHeight / (2f * HalfHeight);
}
