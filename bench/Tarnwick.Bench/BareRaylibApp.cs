/*
 * Replays frames read by FrameRecording as plain raylib drawing inside the bench process and hands
 * the timings to WindowedBench.Report. Run owns the window and the font, and keeps the warm-up
 * outside both clocks. Frame sets up the canvas transform and clip for one recorded frame, and
 * Draw translates each PaintCall, converting the engine's colours and rectangles to raylib's.
 * Matrix, scissor and drawing modes are opened and closed in pairs within Frame, so the calls must
 * be replayed in their recorded order.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Bench;

/// <summary>
/// The yardstick: a plain raylib loop that opens the game's window (resizable, 1280×720) and replays
/// recorded frames of the game with raylib's own shape and text calls, scaled to the window as the game
/// draws. It touches nothing of the game or its engine but the recorded primitives.
/// </summary>
static class BareRaylibApp
{
    public static void Run(string recording, int frames, bool throttled, string? font, int warmUp)
    {
        var recorded = FrameRecording.Read(recording);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (throttled ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(1280, 720, "bare raylib");
        Raylib.SetTargetFPS(throttled ? 60 : 0);
        // A null letter list makes raylib load its default character set; without a font path its
        // built-in font is used.
        var typeface = font is not null ? Raylib.LoadFontEx(font, 96, null, 0) : Raylib.GetFontDefault();
        if (font is not null) { Raylib.GenTextureMipmaps(ref typeface.Texture); Raylib.SetTextureFilter(typeface.Texture, TextureFilter.Trilinear); }

        for (int i = 0; i < warmUp; i++) Frame(recorded[i % recorded.Count], typeface);
        // This is processor time summed over the threads of the process, so it can exceed the wall
        // time taken beside it.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        // Closing the window ends the replay early; the modulo lets the frame count exceed the
        // recording's length.
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++) Frame(recorded[(warmUp + i) % recorded.Count], typeface);
        sw.Stop();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        // The font's texture is released while the graphics context still exists. The built-in
        // font belongs to raylib and is left alone.
        if (font is not null) Raylib.UnloadFont(typeface);
        Raylib.CloseWindow();
        WindowedBench.Report(frames, used, sw.Elapsed);
    }

    static void Frame(PaintCall[] calls, Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // At 1280×720 both ratios are 0.667 and there are no bars; at 1600×720 the height decides,
        // so s = 0.667 and ox = (1600 - 1280) / 2 = 160.
        float s = MathF.Min(w / 1920f, h / 1080f), ox = (w - 1920 * s) / 2, oy = (h - 1080 * s) / 2;
        Rlgl.PushMatrix();
        Rlgl.Translatef(ox, oy, 0);
        Rlgl.Scalef(s, s, 1);
        Raylib.BeginScissorMode((int)ox, (int)oy, (int)(1920 * s), (int)(1080 * s));
        foreach (var c in calls) Draw(c, font, s, ox, oy);
        Raylib.EndScissorMode();
        Rlgl.PopMatrix();
        Raylib.EndDrawing();
    }

    static void Draw(PaintCall c, Font font, float s, float ox, float oy)
    {
        var col = new Color(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        // Converts a corner radius in canvas pixels to raylib's 0 to 1 roundness. A radius of 30
        // on a 100×40 box would give 1.5 and is clamped to 1, a full half-circle end.
        float round = c.Rect.Width > 0 && c.Rect.Height > 0 ? Math.Clamp(2 * c.Radius / MathF.Min(c.Rect.Width, c.Rect.Height), 0, 1) : 0;
        switch (c.Kind)
        {
            case PaintKind.Clear: Rlgl.DrawRenderBatchActive(); Raylib.ClearBackground(col); break;
            case PaintKind.FillRect:
                if (c.Radius > 0) Raylib.DrawRectangleRounded(r, round, 0, col); else Raylib.DrawRectangleRec(r, col);
                break;
            case PaintKind.StrokeRect:
                if (c.Radius > 0) Raylib.DrawRectangleRoundedLinesEx(r, round, 8, c.Thickness, col); else Raylib.DrawRectangleLinesEx(r, c.Thickness, col);
                break;
            case PaintKind.FillCircle: Raylib.DrawCircleV(c.Points[0], c.Radius, col); break;
            // The stroke is centred on the radius: radius 10 with thickness 4 becomes a ring from
            // 8 to 12.
            case PaintKind.StrokeCircle: Raylib.DrawRing(c.Points[0], c.Radius - c.Thickness / 2, c.Radius + c.Thickness / 2, 0, 360, 36, col); break;
            case PaintKind.Line: Raylib.DrawLineEx(c.Points[0], c.Points[1], c.Thickness, col); break;
            case PaintKind.FillTriangles:
                // Points are taken three at a time, and one or two left over at the end are
                // ignored.
                for (int i = 0; i + 2 < c.Points.Length; i += 3)
                {
                    Vector2 a = c.Points[i], b = c.Points[i + 1], d = c.Points[i + 2];
                    if ((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) < 0) Raylib.DrawTriangle(a, b, d, col);
                    else Raylib.DrawTriangle(a, d, b, col);
                }
                break;
            case PaintKind.Polyline:
                for (int i = 0; i + 1 < c.Points.Length; i++) Raylib.DrawLineEx(c.Points[i], c.Points[i + 1], c.Thickness, col);
                // Two points already share their only edge, so a closing line is drawn from three
                // points up.
                if (c.Closed && c.Points.Length > 2) Raylib.DrawLineEx(c.Points[^1], c.Points[0], c.Thickness, col);
                break;
            case PaintKind.Text:
                var at = c.Points.Length > 0 ? c.Points[0] : Vector2.Zero;
                if (c.Align != TextAlign.Left)
                {
                    // The width is measured with the same size and zero spacing as the drawing
                    // below, or aligned text would sit off its anchor.
                    float tw = Raylib.MeasureTextEx(font, c.Text, c.Size, 0).X;
                    at.X -= c.Align == TextAlign.Center ? tw / 2 : tw;
                }
                Raylib.DrawTextEx(font, c.Text, at, c.Size, 0, col);
                break;
            case PaintKind.PushClip:
                // The clip is recorded in canvas units: at s = 0.5 and ox = 100, an x of 200
                // becomes window pixel 200.
                Raylib.BeginScissorMode((int)(ox + c.Rect.X * s), (int)(oy + c.Rect.Y * s), (int)(c.Rect.Width * s), (int)(c.Rect.Height * s));
                break;
            case PaintKind.PopClip: Raylib.EndScissorMode(); break;
        }
    }
}
