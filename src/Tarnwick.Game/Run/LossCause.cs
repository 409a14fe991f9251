using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>What ended a run: the lane, the shape's form, and whether the player met a foreign shape or let its own pass.</summary>
public readonly record struct LossCause(ShapeColour Lane, ShapeForm Form, bool LetPass)
{
    /// <summary>A few words for the panels: "Red met a Star", "Blue let its own Circle pass".</summary>
    public string Text => LetPass ? $"{Lane} let its own {Form} pass" : $"{Lane} met a {Form}";
}
