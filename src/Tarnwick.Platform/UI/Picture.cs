/*
 * Records drawing parts in design units and replays them at whatever size is asked for. The
 * chainable methods only append to a shared list and draw nothing; the paint step walks that list,
 * maps each part through one uniform scale and offset, and hands it to the painter. Painting
 * leaves the list unchanged, so one picture can be shown in several rectangles of different sizes.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A still drawing made of sprites, rectangles, lines and text, laid out in a design space of its own
/// (y down) and fitted, proportions kept, into whatever rectangle shows it. Built once, drawn often.
/// </summary>
public sealed class Picture
{
    abstract record Part;
    sealed record SpritePart(Sprite Sprite, Vector2 Center, float Size, float Rotation, Color Fill, Color Outline, float OutlineWidth) : Part;
    sealed record RectPart(RectF Rect, Color Fill, float Corner, Color Outline, float OutlineWidth) : Part;
    sealed record LinePart(Vector2 From, Vector2 To, float Width, Color Color) : Part;
    sealed record TextPart(string Text, Vector2 Center, float Size, Color Color) : Part;

    /// <summary>
    /// Kept in the order added, which is also the paint order: a later part covers an earlier one
    /// where they overlap.
    /// </summary>
    readonly List<Part> parts = new();

    /// <summary>
    /// Both components of the design size must be above zero, as painting divides by them.
    /// </summary>
    public Picture(string name, Vector2 designSize)
    {
        Name = name;
        DesignSize = designSize;
    }

    public string Name { get; }
    public Vector2 DesignSize { get; }

    /// <summary>A sprite about <paramref name="size"/> across, centred on a design point.</summary>
    public Picture Sprite(Sprite sprite, Vector2 center, float size, Color fill, Color? outline = null, float outlineWidth = 3f, float rotation = 0)
    {
        parts.Add(new SpritePart(sprite, center, size, rotation, fill, outline ?? SpritePainter.DarkerTint(fill), outlineWidth));
        return this;
    }

    /// <summary>
    /// A border needs both an outline colour and a width above zero; with either left at its
    /// default, only the fill is drawn.
    /// </summary>
    public Picture Rect(RectF rect, Color fill, float corner = 0, Color? outline = null, float outlineWidth = 0)
    {
        parts.Add(new RectPart(rect, fill, corner, outline ?? Color.Transparent, outlineWidth));
        return this;
    }

    public Picture Line(Vector2 from, Vector2 to, float width, Color color)
    {
        parts.Add(new LinePart(from, to, width, color));
        return this;
    }

    /// <summary>An arrow from one point to another, its head at <paramref name="to"/>.</summary>
    public Picture Arrow(Vector2 from, Vector2 to, float width, Color color)
    {
        Line(from, to, width, color);
        // The two points must differ, since normalizing a zero vector gives NaN. Each head stroke
        // runs back 3.5 widths and sideways 2.1: for width 10, 35 and 21 units.
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        float head = width * 3.5f;
        Line(to, to - dir * head + side * head * 0.6f, width, color);
        Line(to, to - dir * head - side * head * 0.6f, width, color);
        return this;
    }

    /// <summary>One line of text centred on a design point.</summary>
    public Picture Text(string text, Vector2 center, float size, Color color)
    {
        parts.Add(new TextPart(text, center, size, color));
        return this;
    }

    internal void Paint(IPainter painter, RectF into, SpritePainter sprites)
    {
        // The tighter axis sets the scale and the spare room is split evenly. A 400×300 design in
        // an 800×900 rectangle gets min(2, 3) = 2, so it covers 800×600 with 150 free above and
        // below.
        float scale = MathF.Min(into.Width / DesignSize.X, into.Height / DesignSize.Y);
        var origin = into.Center - DesignSize * scale / 2;
        Vector2 At(Vector2 p) => origin + p * scale;
        foreach (var part in parts)
        {
            switch (part)
            {
                case SpritePart s:
                    // The sprite's diameter, floored so that a radius of zero cannot divide by
                    // zero below.
                    float extent = MathF.Max(s.Sprite.Radius, 1e-4f) * 2f;
                    float k = s.Size * scale / extent;
                    // The negative y factor mirrors the sprite vertically.
                    sprites.Draw(painter, s.Sprite, At(s.Center), s.Rotation, new Vector2(k, -k), s.Fill, s.Outline, s.OutlineWidth * scale);
                    break;
                case RectPart r:
                    var rect = new RectF(At(new(r.Rect.X, r.Rect.Y)).X, At(new(r.Rect.X, r.Rect.Y)).Y, r.Rect.Width * scale, r.Rect.Height * scale);
                    if (r.Fill.A > 0) painter.FillRect(rect, r.Fill, r.Corner * scale);
                    if (r.Outline.A > 0 && r.OutlineWidth > 0) painter.StrokeRect(rect, r.OutlineWidth * scale, r.Outline, r.Corner * scale);
                    break;
                case LinePart l:
                    painter.Line(At(l.From), At(l.To), l.Width * scale, l.Color);
                    break;
                case TextPart t:
                    float size = t.Size * scale;
                    // The box spans the full design width around the text's own centre, not the
                    // picture's.
                    var box = RectF.Centered(At(t.Center), new Vector2(DesignSize.X * scale, size * 1.3f));
                    UILabel.DrawText(painter, t.Text, box, size, t.Color, TextAlign.Center);
                    break;
            }
        }
    }
}
