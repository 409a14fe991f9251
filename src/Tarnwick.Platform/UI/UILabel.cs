using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>Text inside its rectangle: aligned left, centred or right, centred vertically.</summary>
public sealed class UILabel : UIElement
{
    string text = "";
    string shown = "";

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            // Fonts have no glyph for a tab: it is drawn as a wide gap.
            shown = text.Contains('\t') ? text.Replace("\t", "    ") : text;
        }
    }

    /// <summary>Text height in canvas pixels.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    protected internal override void Paint(IPainter painter, RectF rect) =>
        DrawText(painter, shown, rect, FontSize, Color, Align);

    /// <summary>Text wider than its rectangle is drawn smaller to fit, but never below this (10 px at 800×600).</summary>
    public const float SmallestFitSize = 24f;

    /// <summary>
    /// Draws text in a rectangle. The painter gets the anchor for the alignment (left edge, centre or
    /// right edge) at the text's top. Text too wide for the rectangle is drawn smaller, down to <see cref="SmallestFitSize"/>.
    /// </summary>
    internal static void DrawText(IPainter painter, string text, RectF rect, float size, Color color, TextAlign align)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0) return;
        var measured = painter.MeasureText(text, size);
        if (measured.X > rect.Width && rect.Width > 0 && size > SmallestFitSize)
        {
            // Glyph widths scale with the size, so one measure is enough.
            float fitted = MathF.Max(SmallestFitSize, size * rect.Width / measured.X);
            measured *= fitted / size;
            size = fitted;
        }
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right,
            _ => rect.X + rect.Width / 2,
        };
        painter.Text(text, new Vector2(x, rect.Y + (rect.Height - measured.Y) / 2), size, color, align);
    }
}
