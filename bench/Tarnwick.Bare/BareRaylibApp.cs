/*
 * Replays recorded paint calls through raylib and prints the processor and wall time that a frame
 * costs. Run loads the recording, opens the window, draws the warm-up frames unmeasured, then
 * times the rest. Frame fits a 1920×1080 canvas into the current window and passes its scale and
 * offset to Draw, which turns one recorded call into raylib calls. The window must be open before
 * the font loads, because glyphs go into a GPU texture, and it closes only after that font is
 * unloaded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Bare;

/// <summary>
/// The yardstick: a plain raylib loop that opens the game's window (resizable, 1280×720) and replays
/// recorded frames of the game with raylib's own shape and text calls, scaled to the window as the game
/// draws. It touches nothing of the game or its engine but the recorded primitives.
/// </summary>
public static class BareRaylibApp
{
    public static void Run(string recording, int frames, bool throttled, string? font, int warmUp)
    {
        var recorded = Recording.Read(recording);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (throttled ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(1280, 720, "bare raylib");
        // A target of 0 lifts raylib's frame cap, so an unthrottled run goes as fast as it can
        // draw.
        Raylib.SetTargetFPS(throttled ? 60 : 0);
        // Every letter the recording shows, as the game's atlas has them (raylib's default set is ASCII only).
        int[] letters = [.. Enumerable.Range(32, 95).Concat(recorded.SelectMany(f => f).SelectMany(c => c.Text.EnumerateRunes()).Select(r => r.Value)).Distinct()];
        var typeface = font is not null ? Raylib.LoadFontEx(font, 96, letters, letters.Length) : Raylib.GetFontDefault();
        // Glyphs are rasterised once at 96 pixels; mipmaps with trilinear filtering keep them
        // smooth when text is drawn smaller.
        if (font is not null) { Raylib.GenTextureMipmaps(ref typeface.Texture); Raylib.SetTextureFilter(typeface.Texture, TextureFilter.Trilinear); }

        // The index wraps, so a short recording loops. The timed loop carries on where this one
        // stops: with 100 recorded frames and a warm-up of 30 it starts at frame 30 and returns to
        // frame 0 at i = 70.
        for (int i = 0; i < warmUp; i++) Frame(recorded[i % recorded.Count], typeface);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++) Frame(recorded[(warmUp + i) % recorded.Count], typeface);
        sw.Stop();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        // A look at what it draws: BARE_SHOT=name.png (raylib writes it in the working folder).
        if (Environment.GetEnvironmentVariable("BARE_SHOT") is { Length: > 0 } shot) Raylib.TakeScreenshot(shot);
        if (font is not null) Raylib.UnloadFont(typeface);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {frames} {used.TotalMilliseconds / frames:F3} {sw.Elapsed.TotalMilliseconds / frames:F3}"));
    }

    static void Frame(RecordedCall[] calls, Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The smaller ratio keeps the whole canvas visible and the rest becomes equal bars. A
        // 1280×800 window gives s = min(0.667, 0.741) = 0.667, ox = 0 and oy = (800 - 720) / 2 =
        // 40.
        float s = MathF.Min(w / 1920f, h / 1080f), ox = (w - 1920 * s) / 2, oy = (h - 1080 * s) / 2;
        Rlgl.PushMatrix();
        Rlgl.Translatef(ox, oy, 0);
        Rlgl.Scalef(s, s, 1);
        // Scissor rectangles are in window pixels and ignore the matrix pushed above, so offset
        // and scale are applied by hand.
        Raylib.BeginScissorMode((int)ox, (int)oy, (int)(1920 * s), (int)(1080 * s));
        foreach (var c in calls) Draw(c, font, s, ox, oy);
        Raylib.EndScissorMode();
        Rlgl.PopMatrix();
        Raylib.EndDrawing();
    }

    static void Draw(RecordedCall c, Font font, float s, float ox, float oy)
    {
        var col = c.Color;
        var r = c.Rect;
        // Raylib takes roundness as a fraction of half the shorter side: radius 10 on a 100×40 box
        // gives 20 / 40 = 0.5. An empty box gets 0, which avoids dividing by zero.
        float round = c.Rect.Width > 0 && c.Rect.Height > 0 ? Math.Clamp(2 * c.Radius / MathF.Min(c.Rect.Width, c.Rect.Height), 0, 1) : 0;
        switch (c.Kind)
        {
            // Shapes are batched, so the pending ones are flushed first; otherwise they would
            // appear on top of the cleared background.
            case CallKind.Clear: Rlgl.DrawRenderBatchActive(); Raylib.ClearBackground(col); break;
            case CallKind.FillRect:
                if (c.Radius > 0) Raylib.DrawRectangleRounded(r, round, 0, col); else Raylib.DrawRectangleRec(r, col);
                break;
            case CallKind.StrokeRect:
                if (c.Radius > 0) Raylib.DrawRectangleRoundedLinesEx(r, round, 8, c.Thickness, col); else Raylib.DrawRectangleLinesEx(r, c.Thickness, col);
                break;
            case CallKind.FillCircle: Raylib.DrawCircleV(c.Points[0], c.Radius, col); break;
            case CallKind.StrokeCircle: Raylib.DrawRing(c.Points[0], c.Radius - c.Thickness / 2, c.Radius + c.Thickness / 2, 0, 360, 36, col); break;
            case CallKind.Line: Raylib.DrawLineEx(c.Points[0], c.Points[1], c.Thickness, col); break;
            case CallKind.FillTriangles:
                for (int i = 0; i + 2 < c.Points.Length; i += 3)
                {
                    Vector2 a = c.Points[i], b = c.Points[i + 1], d = c.Points[i + 2];
                    // Raylib wants triangles counter-clockwise on screen and culls the others.
                    // With y pointing down that means a negative cross product: (0,0), (0,1),
                    // (1,0) gives -1 and is drawn as it stands, else two corners swap.
                    if ((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) < 0) Raylib.DrawTriangle(a, b, d, col);
                    else Raylib.DrawTriangle(a, d, b, col);
                }
                break;
            case CallKind.Polyline:
                for (int i = 0; i + 1 < c.Points.Length; i++) Raylib.DrawLineEx(c.Points[i], c.Points[i + 1], c.Thickness, col);
                if (c.Closed && c.Points.Length > 2) Raylib.DrawLineEx(c.Points[^1], c.Points[0], c.Thickness, col);
                break;
            case CallKind.Text:
                var at = c.Points.Length > 0 ? c.Points[0] : Vector2.Zero;
                if (c.Align != 0) // left, centre, right
                {
                    float tw = Raylib.MeasureTextEx(font, c.Text, c.Size, 0).X;
                    at.X -= c.Align == 1 ? tw / 2 : tw;
                }
                Raylib.DrawTextEx(font, c.Text, at, c.Size, 0, col);
                break;
            case CallKind.PushClip:
                Raylib.BeginScissorMode((int)(ox + c.Rect.X * s), (int)(oy + c.Rect.Y * s), (int)(c.Rect.Width * s), (int)(c.Rect.Height * s));
                break;
            case CallKind.PopClip: Raylib.EndScissorMode(); break;
        }
    }
}
