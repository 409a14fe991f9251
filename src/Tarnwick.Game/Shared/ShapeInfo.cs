namespace Tarnwick.Shared;

public enum PlayerColliderKind { Polygon, Circle }

/// <summary>One of the sixteen shapes with every name derived from its colour and form.</summary>
public sealed record ShapeInfo(ShapeColour Colour, ShapeForm Form)
{
    string ColourWord => Colour == ShapeColour.Red ? "Red" : "Blue";
    string ColourLower => Colour == ShapeColour.Red ? "red" : "blue";

    /// <summary>The shape key: sprite name, template tag, pool name and spawn-list entry.</summary>
    public string Key => ColourWord + Form;

    /// <summary>The record whose existence (or score, for two shapes) marks the shape unlocked.</summary>
    public string UnlockFlag => ColourLower + Form + "Complete";

    /// <summary>Shown when the shape is unlocked, e.g. "Red Ring".</summary>
    public string DisplayName => ColourWord + " " + Form;

    public bool UnlockedFromStart => Form is ShapeForm.Circle or ShapeForm.Square;

    public PlayerColliderKind PlayerCollider => Form == ShapeForm.Ring ? PlayerColliderKind.Circle : PlayerColliderKind.Polygon;

    /// <summary>Radius of the player's circle collider, in the player's local units.</summary>
    public const float RingColliderRadius = 5f;

    public override string ToString() => Key;
}
