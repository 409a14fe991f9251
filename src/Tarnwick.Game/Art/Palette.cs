/*
 * Holds the game's fixed colours as values created once, and maps a ShapeColour to its normal or
 * dark shade through Of and DarkOf; the lane shades have no such lookup, so callers pick them by
 * name.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Shared;

namespace Tarnwick.Art;

/// <summary>The game's colours in one place.</summary>
public static class Palette
{
    public static readonly Color Red = new(236, 72, 88);
    public static readonly Color RedDark = new(150, 28, 44);
    public static readonly Color Blue = new(52, 152, 240);
    public static readonly Color BlueDark = new(18, 70, 140);
    public static readonly Color RedLane = new(58, 26, 40);
    public static readonly Color BlueLane = new(22, 34, 62);
    public static readonly Color Ground = new(236, 232, 244);
    public static readonly Color Background = new(28, 24, 40);
    public static readonly Color Panel = new(24, 22, 36);
    public static readonly Color PanelEdge = new(255, 255, 255, 40);
    public static readonly Color Text = new(250, 248, 255);
    public static readonly Color TextDim = new(190, 186, 210);
    public static readonly Color Accent = new(255, 200, 60);
    public static readonly Color Button = new(64, 58, 96);
    public static readonly Color ButtonHot = new(92, 84, 140);
    public static readonly Color Good = new(80, 200, 120);
    public static readonly Color Warning = new(255, 150, 110);

    /// <summary>
    /// Tests only for Red, so any other value comes back as Blue instead of throwing; a third
    /// colour would need its own case here and in DarkOf.
    /// </summary>
    public static Color Of(ShapeColour c) => c == ShapeColour.Red ? Red : Blue;
    public static Color DarkOf(ShapeColour c) => c == ShapeColour.Red ? RedDark : BlueDark;
}
