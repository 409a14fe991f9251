/*
 * Paints animated full-screen and banner advertisements from bands, circles, rectangles and
 * triangles, choosing wording and colours from a fixed table. Both drawing methods wrap the
 * caller's index into that table, lay down a gradient, then paint shapes and text over it, so call
 * order is the layering. Nothing is remembered between frames: every position and size is computed
 * from the time passed in, so the same arguments give the same picture.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Ads;

/// <summary>The house ads: the game advertising itself, drawn from primitives (nothing is downloaded).</summary>
public static class HouseAdArt
{
    readonly record struct Variant(string Headline, string Tagline, Color Top, Color Bottom);

    static readonly Variant[] variants =
    {
        new("Tarnwick — two lanes, one brain", "Steer red and blue at the same time.", new(92, 40, 160), new(240, 120, 60)),
        new("Red jumps. Blue jumps. You think for both.", "Collect your kind, leap over the rest.", new(20, 120, 130), new(16, 30, 80)),
        new("How far can two shapes go?", "Beat your best and unlock sixteen shapes.", new(200, 50, 70), new(40, 80, 200)),
    };

    static readonly Color Red = new(235, 64, 72);
    static readonly Color Blue = new(64, 120, 235);

    public static int Variants => variants.Length;

    public static string Headline(int variant) => variants[Wrap(variant)].Headline;

    /// <summary>
    /// C#'s remainder keeps the sign of its left operand, so a second step is needed for negatives:
    /// with three entries, -1 gives -1, then 2, and 3 gives 0.
    /// </summary>
    static int Wrap(int v) => ((v % variants.Length) + variants.Length) % variants.Length;

    public static void DrawFullScreen(IPainter p, int variant, float time)
    {
        var v = variants[Wrap(variant)];
        var screen = new RectF(0, 0, Canvas.Width, Canvas.Height);
        Gradient(p, screen, v.Top, v.Bottom, 36);

        // Two lanes, the game's own picture.
        p.FillRect(new RectF(0, 820, Canvas.Width, 6), Red.WithAlpha(0.8f));
        p.FillRect(new RectF(0, 960, Canvas.Width, 6), Blue.WithAlpha(0.8f));
        for (int i = 0; i < 10; i++)
        {
            bool red = i % 2 == 0;
            // Shapes start 211 pixels apart and drift at 120 to 255 pixels a second. The range
            // runs 60 pixels past both edges, so a shape of radius 30 is out of sight when it
            // jumps back.
            float x = (i * 211f + time * (120 + 15 * i)) % (Canvas.Width + 120) - 60;
            float ground = red ? 820 : 960;
            // The absolute sine makes bounces of 0 to 90 pixels that never dip below the lane;
            // adding i keeps the shapes out of step.
            float hop = MathF.Abs(MathF.Sin(time * (2.2f + 0.3f * i) + i)) * 90;
            Shape(p, i % 3, new Vector2(x, ground - 34 - hop), 30, red ? Red : Blue);
        }

        p.Text(v.Headline, new Vector2(Canvas.Width / 2f, 360), 86, Color.White, TextAlign.Center);
        p.Text(v.Tagline, new Vector2(Canvas.Width / 2f, 480), 46, Color.White.WithAlpha(0.85f), TextAlign.Center);
        float pulse = 1 + 0.04f * MathF.Sin(time * 4);
        // The button swells between 96% and 104% about a fixed centre; the label's offset scales
        // too, but its font size does not.
        var button = RectF.Centered(new Vector2(Canvas.Width / 2f, 640), new Vector2(360 * pulse, 100 * pulse));
        p.FillRect(button, Color.White, 50);
        p.Text("Play Tarnwick", new Vector2(button.Center.X, button.Y + 28 * pulse), 44, v.Bottom, TextAlign.Center);
    }

    public static void DrawBanner(IPainter p, RectF area, int variant, float time)
    {
        var v = variants[Wrap(variant)];
        Gradient(p, area, v.Top, v.Bottom, 6);
        for (int i = 0; i < 4; i++)
        {
            float hop = MathF.Abs(MathF.Sin(time * 3 + i * 0.9f)) * 18;
            Shape(p, i % 3, new Vector2(area.X + 130 + i * 60, area.Bottom - 26 - hop), 16, i % 2 == 0 ? Red : Blue);
        }
        p.Text(variants[0].Headline, new Vector2(area.Center.X, area.Y + area.Height / 2 - 20), 40, Color.White, TextAlign.Center);
    }

    static void Gradient(IPainter p, RectF area, Color top, Color bottom, int bands)
    {
        float h = area.Height / bands;
        // Each band is one pixel taller to cover seams, so the last overruns the area by a pixel.
        // Dividing by bands - 1 makes the last band exactly the bottom colour, and needs at least
        // two bands.
        for (int i = 0; i < bands; i++)
            p.FillRect(new RectF(area.X, area.Y + i * h, area.Width, h + 1), Color.Lerp(top, bottom, i / (float)(bands - 1)));
    }

    static void Shape(IPainter p, int kind, Vector2 c, float r, Color color)
    {
        switch (kind)
        {
            case 0:
                p.FillCircle(c, r, color);
                break;
            case 1:
                p.FillRect(RectF.Centered(c, new Vector2(2 * r, 2 * r)), color, r * 0.2f);
                break;
            default:
                Span<Vector2> tri = stackalloc Vector2[3];
                tri[0] = c + new Vector2(0, -r);
                tri[1] = c + new Vector2(r, r * 0.8f);
                tri[2] = c + new Vector2(-r, r * 0.8f);
                p.FillTriangles(tri, color);
                break;
        }
    }
}
