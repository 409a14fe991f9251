using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A filled rectangle (rounded if asked, outlined if asked), or, when it has a sprite, the sprite
/// fitted into the rectangle and filled with <see cref="Color"/> over an optional background.
/// </summary>
public sealed class UIImage : UIElement
{
    /// <summary>The rectangle's fill, or the sprite's fill when there is a sprite (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Drawn behind a sprite; transparent by default.</summary>
    public Color Background { get; set; } = Color.Transparent;

    public float CornerRadius { get; set; }

    /// <summary>Rectangle outline (or sprite outline); none when null. A sprite outlines in a darker tint by default.</summary>
    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Images catch presses by default, so a panel shields what lies under it.</summary>
    public override bool BlocksPointer { get; set; } = true;

    protected internal override void Paint(IPainter painter, RectF rect)
    {
        if (Sprite is null)
        {
            if (Color.A > 0) painter.FillRect(rect, Color, CornerRadius);
            if (OutlineColor is { A: > 0 } line && OutlineWidth > 0) painter.StrokeRect(rect, OutlineWidth, line, CornerRadius);
            return;
        }
        if (Background.A > 0) painter.FillRect(rect, Background, CornerRadius);
        DrawSprite(painter, Sprite, rect, Color, OutlineColor ?? SpritePainter.DarkerTint(Color), OutlineWidth, PreserveAspect, Canvas.Sprites, GameObject.Rotation);
    }

    /// <summary>Fits a y-up sprite of about its radius into a canvas rectangle.</summary>
    internal static void DrawSprite(IPainter painter, Sprite sprite, RectF rect, Color fill, Color outline, float width,
        bool preserveAspect, SpritePainter sprites, float rotation = 0)
    {
        float extent = MathF.Max(sprite.Radius, 1e-4f) * 2f;
        float sx = rect.Width / extent, sy = rect.Height / extent;
        if (preserveAspect) sx = sy = MathF.Min(sx, sy);
        sprites.Draw(painter, sprite, rect.Center, rotation, new Vector2(sx, -sy), fill, outline, width);
    }
}
