using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Color = Tarnwick.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Draws the painter's primitives with raylib, in canvas pixels, straight into the window: between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/> a scale and offset map canvas pixels to window
/// pixels and a scissor keeps the letterbox bars clear. Text: the position is the top of the first line;
/// x is its left edge, centre or right edge depending on the alignment.
/// </summary>
public sealed class RaylibPainter : IPainter, IDisposable
{
    /// <summary>Text is rasterised once at this size and scaled, so large titles stay sharp.</summary>
    public const int FontBaseSize = 96;

    /// <summary>Distance between baselines of multi-line text, as a factor of the size.</summary>
    public const float LineHeight = 1.2f;

    readonly List<Vector2> scratch = new();
    readonly StrokeGeometry strokes = new();
    // The open clips, innermost last: a plain array with a count, no generic collection to compile before
    // the first frame.
    RectF[] clips = new RectF[8];
    int clipCount;
    readonly Font font;
    readonly bool ownsFont;
    Vector2 offset;
    float scale = 1f;
    RectF frameClip;
    int windowWidth, windowHeight;
    bool barsPending;  // the window is still to be cleared black (the letterbox bars) before the first draw
    bool blendOff;     // a large opaque fill is being drawn without blending

    /// <summary>Needs an open window (the font lives on the GPU). <paramref name="fontPath"/> is an optional setting.</summary>
    public RaylibPainter(ILog log, string? fontPath = null) : this(log, fontPath, null) { }

    /// <summary><paramref name="prepared"/>: the font's atlas made beforehand (see <see cref="PrepareFont"/>).</summary>
    internal RaylibPainter(ILog log, string? fontPath, Task<(string? Path, FontAtlas? Atlas)>? prepared)
    {
        (font, var source) = LoadFont(log, fontPath, prepared);
        ownsFont = source is not null;
        FontSource = source ?? "raylib built-in";
    }

    /// <summary>Where the text font came from (a file path, or raylib's built-in font).</summary>
    public string FontSource { get; }

    // ---------------- the frame ----------------

    /// <summary>
    /// Maps canvas pixels to window pixels for this frame (window = canvas × <paramref name="canvasScale"/> +
    /// <paramref name="canvasOffset"/>); nothing is drawn outside <paramref name="windowClip"/> (window pixels).
    /// The rest of the window (<paramref name="width"/> × <paramref name="height"/>) is black.
    /// </summary>
    internal void BeginFrame(Vector2 canvasOffset, float canvasScale, RectF windowClip, int width, int height)
    {
        offset = canvasOffset;
        scale = canvasScale;
        frameClip = windowClip;
        (windowWidth, windowHeight) = (width, height);
        barsPending = true;
        clipCount = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        Scissor(frameClip);
    }

    /// <summary>Drops any clip left open (a draw that threw half-way) and the frame's transform.</summary>
    internal void EndFrame()
    {
        Prepare(opaque: false);
        clipCount = 0;
        Raylib.EndScissorMode();
        Rlgl.PopMatrix();
    }

    // ---------------- shapes ----------------

    // Clears what the scissor lets through: the canvas, or the clip; queued shapes are drawn first so they stay beneath.
    public void Clear(Color color)
    {
        // A canvas that fills the window leaves no bars to clear: this clear paints every pixel of it.
        if (barsPending && clipCount == 0 && CoversWindow(frameClip)) barsPending = false;
        Prepare(opaque: false);
        Rlgl.DrawRenderBatchActive();
        ColorClear.Clear(C(color));
    }

    // Every draw comes through here first: the bars are cleared before the first one, and blending goes off for a
    // run of large opaque fills (under a software renderer a blended pixel is read as well as written; an
    // opaque colour blended over anything is itself, so the picture is the same).
    void Prepare(bool opaque)
    {
        if (barsPending)
        {
            barsPending = false;
            Raylib.EndScissorMode();
            ColorClear.Clear(RlColor.Black);
            if (clipCount == 0) Scissor(frameClip);
            else Apply(clips[clipCount - 1]);
        }
        if (opaque == blendOff) return;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        blendOff = opaque;
    }

    // A fill whose box covers at least this share of the canvas is worth the two batch flushes of turning blending off.
    const float LargeFill = 1920f * 1080f / 16f;

    static bool Opaque(Color color, float boxArea) => color.A == 255 && boxArea >= LargeFill;

    bool CoversWindow(RectF windowRect)
    {
        int x0 = (int)MathF.Round(windowRect.X), y0 = (int)MathF.Round(windowRect.Y);
        int x1 = (int)MathF.Round(windowRect.Right), y1 = (int)MathF.Round(windowRect.Bottom);
        return x0 <= 0 && y0 <= 0 && x1 >= windowWidth && y1 >= windowHeight;
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Prepare(Opaque(color, rect.Width * rect.Height));
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius <= 0) Raylib.DrawRectangleRec(r, C(color));
        else Raylib.DrawRectangleRounded(r, Roundness(rect, cornerRadius), 0, C(color));
    }

    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        Prepare(opaque: false);
        Span<Vector2> outline = stackalloc Vector2[4 * (CornerSegments + 1)];
        int count = RoundedOutline(rect, cornerRadius, outline);
        Polyline(outline[..count], true, thickness, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        Prepare(opaque: false);
        Raylib.DrawCircleSector(center, radius, 0, 360, CircleSegments(radius), C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        Prepare(opaque: false);
        float inner = MathF.Max(0, radius - thickness / 2), outer = radius + thickness / 2;
        Raylib.DrawRing(center, inner, outer, 0, 360, CircleSegments(outer), C(color));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0) return;
        Prepare(opaque: false);
        Raylib.DrawLineEx(a, b, thickness, C(color));
    }

    public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color)
    {
        Prepare(color.A == 255 && BoxArea(triangles) >= LargeFill);
        var c = C(color);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            DrawTriangleAnyWinding(triangles[i], triangles[i + 1], triangles[i + 2], c);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color)
    {
        Prepare(opaque: false);
        scratch.Clear();
        strokes.Build(points, closed, thickness, scratch);
        var c = C(color);
        for (int i = 0; i + 2 < scratch.Count; i += 3)
            DrawTriangleAnyWinding(scratch[i], scratch[i + 1], scratch[i + 2], c);
    }

    static float BoxArea(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return 0;
        Vector2 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (max.X - min.X) * (max.Y - min.Y);
    }

    // raylib culls triangles that are not counter-clockwise on screen (y down: negative cross product).
    static void DrawTriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
    }

    // ---------------- text ----------------

    // Nothing the game draws comes near this; a longer text (a hostile record) is drawn cut, so that one
    // label cannot cost a frame more than a screenful of letters does.
    const int MaxDrawnChars = 400;
    string? longText, longTextCut;

    string Bounded(string text)
    {
        if (text.Length <= MaxDrawnChars) return text;
        if (!ReferenceEquals(text, longText))
        {
            int cut = char.IsHighSurrogate(text[MaxDrawnChars - 1]) ? MaxDrawnChars - 1 : MaxDrawnChars;
            (longText, longTextCut) = (text, text[..cut]);
        }
        return longTextCut!;
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        text = Bounded(text);
        Prepare(opaque: false);
        var c = C(color);
        if (!text.Contains('\n'))
        {
            DrawLine(text, position, size, c, align);
            return;
        }
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            DrawLine(lines[i], position + new Vector2(0, i * size * LineHeight), size, c, align);
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        text = Bounded(text);
        if (!text.Contains('\n')) return new(LineWidth(text, size), size);
        var lines = text.Split('\n');
        float w = 0;
        foreach (var line in lines) w = MathF.Max(w, LineWidth(line, size));
        return new(w, size + (lines.Length - 1) * size * LineHeight);
    }

    void DrawLine(string line, Vector2 position, float size, RlColor color, TextAlign align)
    {
        if (line.Length == 0) return;
        float x = position.X;
        if (align != TextAlign.Left)
        {
            float w = LineWidth(line, size);
            x -= align == TextAlign.Center ? w / 2 : w;
        }
        Raylib.DrawTextEx(font, line, new Vector2(x, position.Y), size, Spacing(size), color);
    }

    float LineWidth(string line, float size) =>
        line.Length == 0 ? 0 : Raylib.MeasureTextEx(font, line, size, Spacing(size)).X;

    // The built-in bitmap font has no gap between glyphs of its own; a TTF's advances include it.
    float Spacing(float size) => ownsFont ? 0 : size / 10f;

    // ---------------- clipping ----------------

    public void PushClip(RectF rect)
    {
        if (clipCount > 0)
        {
            var top = clips[clipCount - 1];
            float x0 = MathF.Max(rect.X, top.X), y0 = MathF.Max(rect.Y, top.Y);
            float x1 = MathF.Min(rect.Right, top.Right), y1 = MathF.Min(rect.Bottom, top.Bottom);
            rect = new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount++] = rect;
        Apply(rect);
    }

    public void PopClip()
    {
        if (clipCount == 0) return;
        clipCount--;
        if (clipCount == 0) Scissor(frameClip);
        else Apply(clips[clipCount - 1]);
    }

    // A canvas rectangle in window pixels, never outside the frame's own clip.
    void Apply(RectF canvasRect)
    {
        var w = new RectF(offset.X + canvasRect.X * scale, offset.Y + canvasRect.Y * scale, canvasRect.Width * scale, canvasRect.Height * scale);
        float x0 = MathF.Max(w.X, frameClip.X), y0 = MathF.Max(w.Y, frameClip.Y);
        float x1 = MathF.Min(w.Right, frameClip.Right), y1 = MathF.Min(w.Bottom, frameClip.Bottom);
        Scissor(new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
    }

    // Window pixels, y down; raylib turns them into GL's bottom-up scissor box.
    static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.Right), y1 = (int)MathF.Round(r.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---------------- helpers ----------------

    const int CornerSegments = 8;

    static float Roundness(RectF rect, float radius) =>
        Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);

    /// <summary>The outline of a rectangle with rounded corners, clockwise on screen; returns the point count.</summary>
    internal static int RoundedOutline(RectF rect, float radius, Span<Vector2> output)
    {
        float r = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r <= 0.5f)
        {
            output[0] = new(rect.X, rect.Y);
            output[1] = new(rect.Right, rect.Y);
            output[2] = new(rect.Right, rect.Bottom);
            output[3] = new(rect.X, rect.Bottom);
            return 4;
        }
        Span<Vector2> centres =
        [
            new(rect.Right - r, rect.Y + r), new(rect.Right - r, rect.Bottom - r),
            new(rect.X + r, rect.Bottom - r), new(rect.X + r, rect.Y + r),
        ];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2; // top-right corner starts pointing up
            for (int k = 0; k <= CornerSegments; k++)
            {
                float a = start + k * (MathF.PI / 2) / CornerSegments;
                output[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return n;
    }

    static int CircleSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 8f), 24, 180);

    static RlColor C(Color c) => new(c.R, c.G, c.B, c.A);

    // ---------------- font ----------------

    internal static int[] Codepoints() => FontGlyphs.Codepoints();

    /// <summary>Finds the font and makes its atlas on another thread; needs no window.</summary>
    internal static Task<(string? Path, FontAtlas? Atlas)> PrepareFont(string? preferred) => Task.Run(() =>
    {
        var path = FontFinder.Find(preferred);
        return (path, path is not null && FontAtlas.Reads(path) ? FontAtlas.Make(path, FontBaseSize, Codepoints()) : null);
    });

    static (Font Font, string? Source) LoadFont(ILog log, string? preferred, Task<(string? Path, FontAtlas? Atlas)>? prepared)
    {
        var (path, atlas) = prepared is not null ? prepared.GetAwaiter().GetResult() : (FontFinder.Find(preferred), null);
        if (path is not null && atlas is not null)
        {
            var f = atlas.ToFont();
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                log.Write($"Font {path}");
                return (f, path);
            }
            Raylib.UnloadFont(f);
        }
        if (path is not null)
        {
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                // Mipmaps made on the CPU and uploaded with the atlas: Mesa's own took 90 ms of start-up, these 25.
                var img = Raylib.LoadImageFromTexture(f.Texture);
                Raylib.ImageMipmaps(ref img);
                Raylib.UnloadTexture(f.Texture);
                f.Texture = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                log.Write($"Font {path}");
                return (f, path);
            }
            log.Warn($"Could not load the font {path}; using the built-in font.");
        }
        else
        {
            log.Warn("No TrueType font found on this system; using the built-in font.");
        }
        return (Raylib.GetFontDefault(), null);
    }

    // ---------------- pictures ----------------

    RgbImage? pictureSource;
    Texture2D pictureTexture;

    /// <summary>The picture is uploaded once and kept until another one is drawn.</summary>
    public unsafe void Picture(RgbImage image, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Prepare(opaque: false);
        if (!ReferenceEquals(image, pictureSource))
        {
            UnloadPicture();
            fixed (byte* pixels = image.Pixels)
            {
                var source = new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                pictureTexture = Raylib.LoadTextureFromImage(source);
            }
            Raylib.SetTextureFilter(pictureTexture, TextureFilter.Bilinear);
            pictureSource = image;
        }
        Raylib.DrawTexturePro(pictureTexture, new Rectangle(0, 0, image.Width, image.Height),
            new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, RlColor.White);
    }

    void UnloadPicture()
    {
        if (pictureSource is null) return;
        Raylib.UnloadTexture(pictureTexture);
        pictureSource = null;
    }

    public void Dispose()
    {
        UnloadPicture();
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
