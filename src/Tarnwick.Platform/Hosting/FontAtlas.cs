using Raylib_cs;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// The CPU half of loading a TrueType font, as raylib's own loader does it (glyphs rasterised, packed into
/// an atlas with 4 pixels of padding, the same glyph rectangles), plus the atlas's mipmaps. Needs no window,
/// so it runs while the window opens; <see cref="ToFont"/> then only uploads the atlas.
/// Unlike raylib's loader it keeps only what drawing text reads: raylib's atlas is white everywhere with the
/// glyphs in its alpha, in rows that fill under two thirds of it, and each glyph keeps a copy of its picture
/// that nothing draws from. Here the atlas is its alpha alone, cut below the last row of glyphs, and shown
/// white by the texture's swizzle: the same texels at under a third of the size (5.6 to 1.7 MB with the
/// mipmaps, for the game's font and letters), uploaded while the player waits for the first frame.
/// </summary>
sealed unsafe class FontAtlas
{
    const int Padding = 4; // raylib's padding for TrueType glyphs
    // The cut is a multiple of this, so the mipmaps' rows fall where they would in the whole atlas for every
    // level text is ever drawn from (1/32 of 96 px is smaller than any text).
    const int RowAlign = 32;

    Font font;
    Image atlas;

    FontAtlas(Font font, Image atlas)
    {
        this.font = font;
        this.atlas = atlas;
    }

    /// <summary>Raylib reads only these as TrueType; for any other file the caller takes raylib's loader.</summary>
    public static bool Reads(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    /// <summary>Null when the file cannot be read or holds no glyphs.</summary>
    public static FontAtlas? Make(string path, int size, int[] codepoints)
    {
        int length = 0;
        byte* data;
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(path + "\0"))
            data = Raylib.LoadFileData((sbyte*)name, &length);
        if (data is null) return null;
        try
        {
            GlyphInfo* glyphs;
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs;
            var whole = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            float used = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
                used = MathF.Max(used, recs[i].Y + recs[i].Height + Padding);
            }
            var atlas = AlphaOf(whole, Math.Min(whole.Height, (int)MathF.Ceiling(used / RowAlign) * RowAlign));
            Raylib.UnloadImage(whole);
            Raylib.ImageMipmaps(&atlas);
            var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
            return new FontAtlas(font, atlas);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    // The alpha of raylib's white grey-and-alpha atlas, its top `rows` rows, as a one-channel image.
    static Image AlphaOf(Image whole, int rows)
    {
        var alpha = (byte*)Raylib.MemAlloc((uint)(whole.Width * rows));
        var source = (byte*)whole.Data;
        for (int i = 0, n = whole.Width * rows; i < n; i++) alpha[i] = source[2 * i + 1];
        return new Image { Data = alpha, Width = whole.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Uploads the atlas (needs the window's GL context, so the main thread) and gives the font.</summary>
    public Font ToFont()
    {
        // Without the swizzle (a GL that does not export it), raylib's own format: grey and alpha.
        if (!WhiteSwizzle.Available) Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayscale) WhiteSwizzle.Apply(font.Texture.Id);
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }

    /// <summary>Shows a one-channel texture as white with that channel as its alpha (raylib shows it grey and opaque).</summary>
    static class WhiteSwizzle
    {
        const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        static readonly delegate* unmanaged<int, int, int*, void> texParameteriv = (delegate* unmanaged<int, int, int*, void>)SystemGl.Export("glTexParameteriv");

        public static bool Available => texParameteriv is not null;

        public static void Apply(uint texture)
        {
            int* mask = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture);
            texParameteriv(Texture2D, SwizzleRgba, mask);
            Rlgl.DisableTexture();
        }
    }
}
