/*
 * Builds the widgets the screens share, in a fixed sequence: create an object under the given
 * parent, add a single UI component in the shared look, then place it by its centre and size. No
 * state is kept here; what was built is returned so callers can go on adjusting it. The button
 * builder that takes a written hint runs through the plainer one, and the sprite builder stands
 * apart, needing no host.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Scenes;

/// <summary>Builders for the screens' widgets (panels, labels, buttons), so every screen looks alike.</summary>
public static class Widgets
{
    public static GameObject Group(GameHost host, string name, GameObject? parent, Vector2 center, Vector2 size, int layer = 0)
    {
        var o = host.CreateObject(name, parent);
        var e = o.Add(new UIElement());
        e.Place(center, size);
        e.Layer = layer;
        // The object is returned rather than its element, so it can be passed on as the parent of
        // other widgets.
        return o;
    }

    /// <summary>
    /// A null colour selects the palette's: a palette entry is no compile-time constant, so it
    /// cannot be the parameter's default.
    /// </summary>
    public static UIImage Panel(GameHost host, string name, GameObject? parent, Vector2 center, Vector2 size, Color? color = null, int layer = 0)
    {
        var o = host.CreateObject(name, parent);
        var img = o.Add(new UIImage
        {
            Color = color ?? Palette.Panel,
            CornerRadius = 28,
            OutlineColor = Palette.PanelEdge,
            OutlineWidth = 3,
            Layer = layer,
        });
        img.Place(center, size);
        return img;
    }

    /// <summary>A full-canvas dim that keeps clicks and key bindings from reaching what is underneath.</summary>
    public static UIImage Dim(GameHost host, string name, GameObject? parent, int layer, byte alpha = 150)
    {
        var o = host.CreateObject(name, parent);
        var img = o.Add(new UIImage { Color = new Color(8, 6, 14, alpha), BlocksKeys = true, Layer = layer });
        // Place takes a centre, so half the canvas plus its full size covers it edge to edge; 1920
        // by 1080 would be centred on (960, 540).
        img.Place(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(Canvas.Width, Canvas.Height));
        return img;
    }

    public static UILabel Label(GameHost host, string name, GameObject? parent, string text, Vector2 center, float size, Color? color = null, float width = 900)
    {
        var o = host.CreateObject(name, parent);
        var label = o.Add(new UILabel { Text = text, FontSize = size, Color = color ?? Palette.Text, Align = TextAlign.Center });
        // The box is 1.3 times the font size high: size 48 gives 62.4.
        label.Place(center, new Vector2(width, size * 1.3f));
        return label;
    }

    public static UIButton Button(GameHost host, string name, GameObject? parent, string text, Vector2 center, Vector2 size,
        Action onClick, Color? color = null, KeyBinding? keys = null, float fontSize = 48)
    {
        var o = host.CreateObject(name, parent);
        // The hover colour is mixed from the colour in use, given or default, 18% of the way to
        // white: a channel at 100 becomes about 128.
        var b = o.Add(new UIButton
        {
            Text = text,
            Color = color ?? Palette.Button,
            HoverColor = Color.Lerp(color ?? Palette.Button, Color.White, 0.18f),
            FontSize = fontSize,
            CornerRadius = 22,
            OutlineColor = new Color(255, 255, 255, 60),
            OutlineWidth = 3,
        });
        b.Place(center, size);
        b.AddClick(onClick);
        if (keys is not null) b.Bind(keys);
        return b;
    }

    /// <summary>A button whose hint is written out, for hints that say more than the keys (menu tiles, focus keys).</summary>
    public static UIButton Button(GameHost host, string name, GameObject? parent, string text, Vector2 center, Vector2 size,
        Action onClick, Color? color, string hint, IEnumerable<Key>? keys, IEnumerable<PadButton>? pads, float fontSize = 48)
    {
        // Null keys skip Bind, so the hint and keys come from this overload's own arguments.
        var b = Button(host, name, parent, text, center, size, onClick, color, (KeyBinding?)null, fontSize);
        b.KeyHint = hint;
        if (keys is not null) b.Keys.AddRange(keys);
        if (pads is not null) b.PadButtons.AddRange(pads);
        return b;
    }

    /// <summary>A rectangle sprite in world units (lanes, grounds).</summary>
    public static Sprite Rect(string name, float width, float height)
    {
        float w = width / 2, h = height / 2;
        // Corners go round the edge in order, centred on the origin: 4 by 2 gives (-2,-1), (2,-1),
        // (2,1), (-2,1).
        return new Sprite(name, [new(-w, -h), new(w, -h), new(w, h), new(-w, h)]);
    }
}
