/*
 * Opens real windows and judges the host by the pixels it leaves on the screen. A typical test
 * builds a WindowedHost, adds an overlay that paints known colours at known places, runs a few
 * frames and compares pixels of CaptureScreen with those colours. Overlays paint in canvas units,
 * and ToWindow turns a canvas point into the window pixel to look at. The window has to be open
 * before fonts or textures are loaded, and what is loaded is released before the host is disposed.
 * The last two tests compare text sizes and font atlases instead of screen pixels.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Hosting;

[Trait("Category", "Windowed")]
public class WindowedHostTests
{
    // 960×600 is not 16:9: the canvas is scaled by 0.5 with 30-pixel bars above and below.
    const int W = 960, H = 600;
    const float Scale = 0.5f, BarY = 30;

    /// <summary>
    /// Maps a point of the 1920×1080 canvas to a pixel, cutting off fractions: (30, 1050) gives
    /// (15, 555). It holds just for the 960×600 window; at 1280×720 the scale is 2/3 and there are
    /// no bars.
    /// </summary>
    static (int X, int Y) ToWindow(Vector2 canvas) => ((int)(canvas.X * Scale), (int)(canvas.Y * Scale + BarY));

    /// <summary>
    /// Compares channel by channel, so the tolerance is the largest difference allowed in one
    /// channel, not a sum over the three. Alpha takes no part.
    /// </summary>
    static void AssertNear(Color expected, (byte R, byte G, byte B) actual, int tolerance, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{where}: expected about {expected}, found {actual}");

    [WindowedFact]
    public void The_window_draws_a_letterboxed_scene_and_saves_what_it_shows()
    {
        var log = new MemoryLog();
        var shot = Path.Combine(Path.GetTempPath(), "tarnwick-window-tests", "smoke.png");
        // A picture left by an earlier run would satisfy the File.Exists check below even if this
        // run wrote nothing.
        if (File.Exists(shot)) File.Delete(shot);

        using var host = new WindowedHost(TestHost.Options(log: log), TestHost.Window(W, H));
        var camera = host.CreateObject("Camera");
        camera.LocalPosition = new Vector3(0, 0, -10);
        camera.Add<Camera>();
        var square = host.CreateObject("Square");
        square.Add<SpriteRenderer>().Sprite = new Sprite("square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        host.Overlays.Add(new PainterExercise());

        host.Device.Vibrate(); // no pad here: only the jolt, and no crash
        host.Run(maxFrames: 30, screenshotPath: shot);

        Assert.Contains(log.Lines, l => l.StartsWith($"Window {W} x {H} @", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), "no screenshot written");
        // The first four bytes of the PNG signature: the file holds a PNG, not just something with
        // that extension.
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(shot)[..4]);

        var img = host.CaptureScreen();
        Assert.Equal((W, H), (img.Width, img.Height));
        Assert.Equal((W, H), (host.Screen.Width, host.Screen.Height));

        // The bars and the background come from clears of the colour alone; raylib's own would clear depth too.
        if (OperatingSystem.IsLinux()) Assert.True(ColorClear.ColorOnly, "GL's clear was not found: every clear clears depth as well");
        // Row 5 lies inside the 30-pixel bar, and so does row H - 5 = 595, as the lower bar begins
        // at 570.
        AssertNear(Color.Black, img[W / 2, 5], 2, "top bar");
        AssertNear(Color.Black, img[W / 2, H - 5], 2, "bottom bar");
        var (mx, my) = ToWindow(new Vector2(30, 30));
        AssertNear(PainterExercise.Marker, img[mx, my], 10, "top-left marker");
        var (bx, by) = ToWindow(new Vector2(30, 1050));
        AssertNear(PainterExercise.Background, img[bx, by], 10, "bottom-left corner");

        var (cx, cy) = ToWindow(PainterExercise.ClipArea.Center);
        AssertNear(PainterExercise.Clipped, img[cx, cy], 10, "inside the clip");
        // 40 canvas units below the clip are 20 window pixels, far enough from its edge that
        // rounding cannot decide the result.
        var (ox, oy) = ToWindow(new Vector2(PainterExercise.ClipArea.Center.X, PainterExercise.ClipArea.Bottom + 40));
        AssertNear(PainterExercise.Background, img[ox, oy], 10, "below the clip");

        var (t1x, t1y) = ToWindow(new Vector2(1000, 150));
        var (t2x, t2y) = ToWindow(new Vector2(1250, 150));
        // The two triangles differ in winding, so a renderer that culls back faces would lose one
        // of them.
        AssertNear(PainterExercise.Tri, img[t1x, t1y], 10, "clockwise triangle");
        AssertNear(PainterExercise.Tri, img[t2x, t2y], 10, "counter-clockwise triangle");

        // Half-transparent white over the background, not darkened by the canvas's alpha.
        var bg = PainterExercise.Background;
        // Blending in the window is expected to give the midpoint of background and white. The
        // tolerance is smaller than for the solid colours, since a darkened result could otherwise
        // come close enough to pass.
        var veil = Color.Lerp(bg, Color.White, 0.5f);
        var (vx, vy) = ToWindow(PainterExercise.Veil.Center);
        AssertNear(veil, img[vx, vy], 6, "translucent square");
    }

    [WindowedFact]
    public void Fullscreen_toggles_on_and_back_without_losing_the_window()
    {
        var log = new MemoryLog();
        using var host = new WindowedHost(TestHost.Options(log: log), TestHost.Window(W, H));
        host.Overlays.Add(new PainterExercise());
        host.Run(maxFrames: 3);

        host.ToggleFullscreen();
        // Run can be called again on the same host: it goes on with the open window, which gives
        // the switch a few frames to take effect before the state is read.
        host.Run(maxFrames: 3);
        Assert.True(host.IsFullscreen);
        var full = host.CaptureScreen();
        // The fullscreen size depends on the display, so the capture is compared with what the
        // host reports, not with fixed numbers.
        Assert.Equal((host.Screen.Width, host.Screen.Height), (full.Width, full.Height));

        host.ToggleFullscreen();
        host.Run(maxFrames: 3);
        Assert.False(host.IsFullscreen);
        Assert.Equal((W, H), (host.Screen.Width, host.Screen.Height));
        // The lines name the size switched to (the Xvfb screen is 1280x720), not the one left.
        Assert.Contains(log.Lines, l => l.StartsWith("Fullscreen 1280 x 720 ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith($"Windowed {W} x {H} ", StringComparison.Ordinal));
    }

    [WindowedFact]
    public void A_resized_window_is_drawn_at_its_new_size_from_the_next_frames_on()
    {
        using var host = new WindowedHost(TestHost.Options(), TestHost.Window(W, H));
        host.Overlays.Add(new PainterExercise());
        host.Run(maxFrames: 3);
        // Kept from before the resize, to show that a new size does not disturb the rate the host
        // has recorded.
        int refreshRate = host.Screen.RefreshRate;

        // Calls raylib directly, past the host, so the host has to notice the new size by itself
        // as it would when a player drags the window's edge.
        Raylib_cs.Raylib.SetWindowSize(1280, 720); // 16:9: no bars
        // The window system may apply the new size some frames later, so this waits up to 30
        // frames. If the size never arrives the loop just ends, and the size assertion below
        // reports it.
        for (int i = 0; i < 30 && host.Screen.Width != 1280; i++) host.Run(maxFrames: 1);
        // Extra frames after the size is known, so that the captured picture was drawn entirely at
        // that size.
        host.Run(maxFrames: 2);

        Assert.Equal((1280, 720), (host.Screen.Width, host.Screen.Height));
        Assert.Equal(refreshRate, host.Screen.RefreshRate);
        var img = host.CaptureScreen();
        Assert.Equal((1280, 720), (img.Width, img.Height));
        AssertNear(PainterExercise.Background, img[640, 5], 10, "where the top bar was");
        // At a scale of 2/3 the pixel (20, 20) is the canvas point (30, 30), the same spot the
        // letterboxed test looks at.
        AssertNear(PainterExercise.Marker, img[20, 20], 10, "top-left marker, at the new scale");
    }

    /// <summary>
    /// An overlay whose painting is a delegate, so a test can swap what is drawn between runs
    /// without opening another window. It reports itself open throughout, and its Update does
    /// nothing.
    /// </summary>
    sealed class Drawing : IOverlay
    {
        public Action<IPainter> Draw = _ => { };
        public bool IsOpen => true;
        public void Update(InputFrame input, Canvas canvas, float realSeconds) { }
        /// <summary>
        /// Implemented explicitly because the public name Draw is taken by the field, which this
        /// calls.
        /// </summary>
        void IOverlay.Draw(IPainter painter) => Draw(painter);
    }

    [WindowedFact]
    public void The_bars_are_black_whatever_a_frame_draws_first()
    {
        // A colour far from black, so any remnant of the earlier frames stands out in the checks
        // below.
        var red = new Color(220, 30, 30);
        var drawing = new Drawing { Draw = p => p.Clear(red) };
        using var host = new WindowedHost(TestHost.Options(), TestHost.Window(1280, 720));
        host.Overlays.Add(drawing);
        host.Run(maxFrames: 3); // a 16:9 window: the canvas, red, is all of it

        // Now with bars, in frames that clear nothing before they draw, or clear only a clip: no red may stay behind.
        Raylib_cs.Raylib.SetWindowSize(W, H);
        // Waits for the smaller size in the same way as the resize test. Going on too early would
        // sample the bars where the window has none yet.
        for (int i = 0; i < 30 && host.Screen.Width != W; i++) host.Run(maxFrames: 1);
        foreach (var (name, first) in new (string, Action<IPainter>)[]
                 {
                     ("a fill", p => p.FillRect(new RectF(0, 0, 120, 120), PainterExercise.Marker)),
                     ("a clip", p => { p.PushClip(PainterExercise.ClipArea); p.Clear(PainterExercise.Clipped); p.PopClip(); }),
                     ("nothing", _ => { }),
                 })
        {
            // The same host and window go on, so what the previous frames painted, the red ones
            // included, could still be in the buffers when these draw.
            drawing.Draw = first;
            host.Run(maxFrames: 3);
            var img = host.CaptureScreen();
            AssertNear(Color.Black, img[W / 2, 5], 2, $"top bar, {name} first");
            AssertNear(Color.Black, img[W / 2, H - 5], 2, $"bottom bar, {name} first");
            // Canvas (960, 900) is window pixel (480, 480), well away from the 120-unit fill in
            // the corner. The canvas itself must therefore start each frame black, not just the
            // bars.
            var (x, y) = ToWindow(new Vector2(960, 900));
            AssertNear(Color.Black, img[x, y], 2, $"the canvas where nothing drew, {name} first");
        }
    }

    [WindowedFact]
    public void Over_a_large_opaque_fill_translucent_shapes_still_blend()
    {
        var below = new Color(30, 160, 60);
        var drawing = new Drawing
        {
            Draw = p =>
            {
                // The order matters: the opaque fill hides the background in the upper half, and
                // the translucent shapes come after what they must blend with. A renderer that
                // reorders or depth-tests large opaque fills has to keep this result.
                p.Clear(PainterExercise.Background);
                p.FillRect(new RectF(0, 0, 1920, 540), below);                                   // large and opaque
                p.FillRect(new RectF(200, 200, 200, 200), Color.White.WithAlpha(0.5f));          // over it, half
                // Two triangles that together cover the lower half of the canvas, from y = 540 to
                // 1080. Size alone must not get a shape treated as opaque.
                p.FillTriangles([new(0, 540), new(1920, 540), new(0, 1080), new(1920, 540), new(1920, 1080), new(0, 1080)],
                    Color.White.WithAlpha(0.5f));                                                 // large but translucent
            },
        };
        using var host = new WindowedHost(TestHost.Options(), TestHost.Window(W, H));
        host.Overlays.Add(drawing);
        host.Run(maxFrames: 3);
        var img = host.CaptureScreen();
        // (1000, 300) is in the upper half but right of the small square, which ends at x = 400,
        // so the plain fill shows here.
        var (ax, ay) = ToWindow(new Vector2(1000, 300));
        AssertNear(below, img[ax, ay], 2, "the opaque fill");
        var (bx, by) = ToWindow(new Vector2(300, 300));
        // Halfway from (30, 160, 60) to white is about (143, 208, 158). If the square were blended
        // with the background instead, or hidden by the fill, this pixel would show it.
        AssertNear(Color.Lerp(below, Color.White, 0.5f), img[bx, by], 6, "half white over the opaque fill");
        var (cx, cy) = ToWindow(new Vector2(1000, 800));
        AssertNear(Color.Lerp(PainterExercise.Background, Color.White, 0.5f), img[cx, cy], 6, "the large translucent fill");
        AssertNear(Color.Black, img[W / 2, 5], 2, "top bar");
    }

    [WindowedFact]
    public void Text_is_measured_with_the_font_it_is_drawn_with()
    {
        using var host = new WindowedHost(TestHost.Options(), TestHost.Window(W, H));
        // Declared after the host, so it is disposed first, while the window and its graphics
        // context still exist.
        using var p = new RaylibPainter(new MemoryLog());
        var one = p.MeasureText("Tarnwick", 40);
        var two = p.MeasureText("Tarnwick", 80);
        Assert.True(one.X > 40, $"width {one.X}");
        Assert.Equal(40, one.Y, 0.5f);
        // Width grows in proportion to the size. The tolerance of 2 leaves room for rounding of
        // the glyph measures.
        Assert.Equal(2 * one.X, two.X, 2f);
        Assert.True(p.MeasureText("Tarnwick!", 40).X > one.X);
        var lines = p.MeasureText("Tarnwick\nab", 40);
        Assert.Equal(one.X, lines.X, 0.5f);
        // The first line counts as the plain size, 40, and the second adds 40 times LineHeight.
        // The width is that of the longer line, here the first.
        Assert.Equal(40 + 40 * RaylibPainter.LineHeight, lines.Y, 0.5f);
    }

    [WindowedFact]
    public unsafe void The_font_atlas_made_beside_the_window_matches_raylibs_own_loader()
    {
        // Not used by name, but LoadFontEx and ToFont both put a texture on the graphics card and
        // need the open window's context.
        using var host = new WindowedHost(TestHost.Options(), TestHost.Window(W, H));
        var path = FontFinder.Find(null);
        if (path is null || !FontAtlas.Reads(path)) return; // no TrueType font here: the built-in one is used either way
        var codepoints = RaylibPainter.Codepoints();
        var own = Raylib_cs.Raylib.LoadFontEx(path, RaylibPainter.FontBaseSize, codepoints, codepoints.Length);
        FontAtlas? atlas = null;
        // This thread has no graphics context, so Make must get by with work on the CPU. The
        // upload waits for ToFont, back on the thread that owns the window.
        var beside = new Thread(() => atlas = FontAtlas.Make(path, RaylibPainter.FontBaseSize, codepoints));
        beside.Start();
        // Join ends the wait and also makes the thread's assignment to atlas visible here.
        beside.Join();
        var made = atlas!.ToFont();
        try
        {
            Assert.Equal((own.BaseSize, own.GlyphCount, own.GlyphPadding), (made.BaseSize, made.GlyphCount, made.GlyphPadding));
            for (int i = 0; i < own.GlyphCount; i++)
            {
                // Equal rectangles put each glyph at the same place in both atlases, which the
                // comparison of texels below depends on.
                Assert.Equal(own.Recs[i], made.Recs[i]);
                var (a, b) = (own.Glyphs[i], made.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.True(b.Image.Data is null, "no glyph keeps a picture of its own");
            }
            // The same texels: raylib's atlas is white, its alpha is ours, and it has nothing below our cut but the
            // 3x3 white corner it leaves for drawing shapes from the font's texture, which the game never does.
            Assert.Equal((own.Texture.Width, Raylib_cs.PixelFormat.UncompressedGrayAlpha), (made.Texture.Width, own.Texture.Format));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, made.Texture.Format);
            // Our atlas must be strictly shorter than raylib's, as its empty lower part is cut
            // off.
            Assert.InRange(made.Texture.Height, 1, own.Texture.Height - 1);
            Assert.True(made.Texture.Mipmaps > 1, "the atlas carries its mipmaps");
            var x = Raylib_cs.Raylib.LoadImageFromTexture(own.Texture);
            var y = Raylib_cs.Raylib.LoadImageFromTexture(made.Texture);
            // raylib's texels take two bytes, grey at 2 * i and alpha at 2 * i + 1, while ours
            // take one. With equal widths, index i is the same texel in both. The spans point into
            // the images' own memory, so they must not be read after UnloadImage.
            var whole = new ReadOnlySpan<byte>(x.Data, x.Width * x.Height * 2);
            var alpha = new ReadOnlySpan<byte>(y.Data, y.Width * y.Height);
            int differ = 0, white = 0, below = 0;
            for (int i = 0; i < x.Width * x.Height; i++)
            {
                if (whole[2 * i] != 255) white++;
                // Within our height the alphas must agree. Past its end, raylib's alpha must be
                // zero outside the corner, or the cut would have lost part of a glyph.
                if (i < alpha.Length) { if (whole[2 * i + 1] != alpha[i]) differ++; }
                else if (whole[2 * i + 1] != 0 && !(i % x.Width >= x.Width - 3 && i / x.Width >= x.Height - 3)) below++;
            }
            Assert.Equal((0, 0, 0), (differ, white, below));
            Raylib_cs.Raylib.UnloadImage(x);
            Raylib_cs.Raylib.UnloadImage(y);
        }
        finally
        {
            // Runs even when an assertion fails, and before the host is disposed at the end of the
            // method, so the textures are freed while their context is alive.
            Raylib_cs.Raylib.UnloadFont(own);
            Raylib_cs.Raylib.UnloadFont(made);
        }
    }
}
