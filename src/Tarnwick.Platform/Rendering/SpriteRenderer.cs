using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Rendering;

/// <summary>Shows a sprite at its object's transform: a filled shape with an outline.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fill colour (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Outline colour; by default a darker tint of the fill.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in canvas pixels.</summary>
    public float OutlineWidth { get; set; } = 5f;

    /// <summary>When false the sprite is not drawn (the object stays active).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Higher orders draw later (on top); ties draw the larger z first (the camera sits at negative z,
    /// so smaller z is nearer and on top), then in creation order.
    /// </summary>
    public int Order { get; set; }

    /// <summary>Creation stamp that breaks ties in draw order.</summary>
    internal long Sequence { get; private set; }

    protected internal override void Attached() => Sequence = Host.World.NextSequence();
}
