/*
 * Paints animated adverts for the game onto an IPainter, either across the whole canvas or inside
 * a banner area. An ad holds only its two texts and two gradient colours, fixed by the private
 * constructor, so the list built here is the one source of instances. Both drawing methods lay
 * down a Gradient first and put shapes and text over it. Motion is computed from the time argument
 * alone: nothing is remembered between frames, and the same time gives the same picture.
 */
using System.Numerics;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Art;

/// <summary>The house ads: the game advertising itself, drawn from primitives (nothing is downloaded).</summary>
public sealed class HouseAdArt : IHouseAd
{
    /// <summary>
    /// Shared by the first ad and by DrawBanner, so changing it alters the banner of every ad.
    /// </summary>
    const string FirstHeadline = "Tarnwick — two lanes, one brain";

    /// <summary>The ads the desktop stand-in shows in turn.</summary>
    public static readonly IReadOnlyList<IHouseAd> All =
    [
        new HouseAdArt(FirstHeadline, "Steer red and blue at the same time.", new(92, 40, 160), new(240, 120, 60)),
        new HouseAdArt("Red jumps. Blue jumps. You think for both.", "Collect your kind, leap over the rest.", new(20, 120, 130), new(16, 30, 80)),
        new HouseAdArt("How far can two shapes go?", "Beat your best and unlock sixteen shapes.", new(200, 50, 70), new(40, 80, 200)),
    ];

    static readonly Color Red = new(235, 64, 72);
    static readonly Color Blue = new(64, 120, 235);

    readonly string tagline;
    readonly Color top, bottom;

    HouseAdArt(string headline, string tagline, Color top, Color bottom)
    {
        Headline = headline;
        this.tagline = tagline;
        this.top = top;
        this.bottom = bottom;
    }

    public string Headline { get; }

    public void DrawFullScreen(IPainter p, float time)
    {
        var screen = new RectF(0, 0, Canvas.Width, Canvas.Height);
        // The background has to come first, since it covers the whole canvas and would hide
        // anything painted earlier.
        Gradient(p, screen, top, bottom, 36);

        // Two lanes, the game's own picture.
        p.FillRect(new RectF(0, 820, Canvas.Width, 6), Red.WithAlpha(0.8f));
        p.FillRect(new RectF(0, 960, Canvas.Width, 6), Blue.WithAlpha(0.8f));
        for (int i = 0; i < 10; i++)
        {
            bool red = i % 2 == 0;
            // Wraps over the canvas width plus 120, then shifts back 60, so a shape of radius 30
            // leaves and re-enters fully out of sight. Higher indexes run faster: at time 1, shape
            // 2 stands at 422 + 150 - 60 = 512.
            float x = (i * 211f + time * (120 + 15 * i)) % (Canvas.Width + 120) - 60;
            float ground = red ? 820 : 960;
            // The absolute sine turns a wave into bounces of 0 to 90 units that never dip below
            // the ground; adding i keeps the shapes out of step.
            float hop = MathF.Abs(MathF.Sin(time * (2.2f + 0.3f * i) + i)) * 90;
            Shape(p, i % 3, new Vector2(x, ground - 34 - hop), 30, red ? Red : Blue);
        }

        p.Text(Headline, new Vector2(Canvas.Width / 2f, 360), 86, Color.White, TextAlign.Center);
        p.Text(tagline, new Vector2(Canvas.Width / 2f, 480), 46, Color.White.WithAlpha(0.85f), TextAlign.Center);
        // Swings between 0.96 and 1.04, so the button is 345.6 to 374.4 wide around a fixed
        // centre. The label's offset scales with it, but its font size stays at 44.
        float pulse = 1 + 0.04f * MathF.Sin(time * 4);
        var button = RectF.Centered(new Vector2(Canvas.Width / 2f, 640), new Vector2(360 * pulse, 100 * pulse));
        p.FillRect(button, Color.White, 50);
        p.Text("Play Tarnwick", new Vector2(button.Center.X, button.Y + 28 * pulse), 44, bottom, TextAlign.Center);
    }

    public void DrawBanner(IPainter p, RectF area, float time)
    {
        Gradient(p, area, top, bottom, 6);
        for (int i = 0; i < 4; i++)
        {
            float hop = MathF.Abs(MathF.Sin(time * 3 + i * 0.9f)) * 18;
            Shape(p, i % 3, new Vector2(area.X + 130 + i * 60, area.Bottom - 26 - hop), 16, i % 2 == 0 ? Red : Blue);
        }
        // A banner always names the game, whichever ad it belongs to.
        p.Text(FirstHeadline, new Vector2(area.Center.X, area.Y + area.Height / 2 - 20), 40, Color.White, TextAlign.Center);
    }

    /// <summary>
    /// Stacks flat bands from top to bottom, each one unit taller than its step so no seam shows
    /// between neighbours. Needs at least 2 bands, because the blend divides by bands - 1: with 6,
    /// the fractions run 0, 0.2 and so on to 1.
    /// </summary>
    static void Gradient(IPainter p, RectF area, Color top, Color bottom, int bands)
    {
        float h = area.Height / bands;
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
                // Y grows downwards, so the tip lies r above c and the base 0.8 r below: for r =
                // 30, 30 up and 24 down. The three points live on the stack, which spares a heap
                // allocation per triangle per frame.
                Span<Vector2> tri = stackalloc Vector2[3];
                tri[0] = c + new Vector2(0, -r);
                tri[1] = c + new Vector2(r, r * 0.8f);
                tri[2] = c + new Vector2(-r, r * 0.8f);
                p.FillTriangles(tri, color);
                break;
        }
    }
}
