/*
 * Paints a fixed test picture in canvas pixels: filled and stroked shapes, text, lines, a clip and
 * a translucent square. The public colours and rectangles let a check know which colour to expect
 * where without repeating the numbers. Draw clears first and later calls paint over earlier ones,
 * so the order matters. Input and time play no part, so each frame asks for the same picture.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Tests.Platform.Hosting;

/// <summary>An open overlay that draws every painter primitive at known places, for the windowed smoke.</summary>
sealed class PainterExercise : IOverlay
{
    public static readonly Color Background = new(40, 40, 80);
    public static readonly Color Marker = new(255, 0, 0);
    public static readonly Color Clipped = new(0, 255, 0);
    public static readonly Color Tri = new(255, 200, 0);

    /// <summary>Where the clip rectangle is (canvas pixels); the green fill is larger but must stay inside.</summary>
    public static readonly RectF ClipArea = new(1500, 100, 300, 200);

    /// <summary>A half-transparent white square over the background.</summary>
    public static readonly RectF Veil = new(1500, 800, 200, 200);

    public bool IsOpen => true;

    public void Update(InputFrame input, Canvas canvas, float realSeconds) { }

    public void Draw(IPainter p)
    {
        p.Clear(Background);
        p.FillRect(new RectF(0, 0, 120, 120), Marker); // top-left: shows up/down flips

        p.FillRect(new RectF(200, 60, 420, 200), new Color(60, 160, 220), 40);
        p.StrokeRect(new RectF(200, 300, 420, 200), 10, Color.White, 40);
        p.StrokeRect(new RectF(660, 60, 200, 200), 6, new Color(255, 120, 120));

        p.Text("Tarnwick 123", new Vector2(200, 540), 96, Color.White);
        // The arrows, bullet, tick and times sign lie outside ASCII, so a font loaded without them
        // shows gaps here.
        p.Text("W ↑  S ↓  ← →  • ✓ ×", new Vector2(200, 650), 56, new Color(255, 230, 120));
        p.Text("centred", new Vector2(960, 760), 40, Color.White, TextAlign.Center);
        p.Text("right", new Vector2(1400, 760), 40, Color.White, TextAlign.Right);
        p.Text("two\nlines", new Vector2(200, 760), 32, Color.White);

        // Same colour, opposite windings: both must show.
        p.FillTriangles([new(900, 100), new(1000, 260), new(1100, 100)], Tri);
        p.FillTriangles([new(1150, 100), new(1350, 100), new(1250, 260)], Tri);

        Vector2[] star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90°, which is up because y grows downwards, and steps by 36°. Even points
            // lie 120 out and odd ones 50, giving five tips and five notches; point 0 is (1000,
            // 330).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 120 : 50;
            star[i] = new Vector2(1000 + MathF.Cos(a) * r, 450 + MathF.Sin(a) * r);
        }
        p.Polyline(star, true, 10, new Color(120, 255, 160));
        p.Polyline([new(1200, 560), new(1260, 380), new(1320, 560), new(1380, 380)], false, 14, new Color(200, 160, 255));

        p.FillCircle(new Vector2(1600, 500), 70, new Color(230, 80, 80));
        p.StrokeCircle(new Vector2(1800, 500), 70, 12, new Color(80, 80, 230));
        p.Line(new Vector2(200, 900), new Vector2(1300, 1000), 8, Color.White);

        // Green outside ClipArea means the clip was not applied. The clip must be popped before
        // the veil, which lies wholly below it (y from 800, against 100 to 300) and would
        // otherwise be cut away.
        p.PushClip(ClipArea);
        p.FillRect(ClipArea.Inflate(80), Clipped);
        p.PopClip();

        // Half white over the background (40, 40, 80) should read about (148, 148, 168); some
        // rounding is to be expected.
        p.FillRect(Veil, Color.White.WithAlpha(0.5f));
    }
}
