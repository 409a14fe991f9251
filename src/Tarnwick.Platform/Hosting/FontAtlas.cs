using Raylib_cs;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// The CPU half of loading a TrueType font, as raylib's own loader does it (glyphs rasterised, packed into
/// an atlas with 4 pixels of padding), plus the atlas's mipmaps. Needs no window, so it runs while the
/// window opens; <see cref="ToFont"/> then only uploads the atlas.
/// </summary>
sealed unsafe class FontAtlas
{
    const int Padding = 4; // raylib's padding for TrueType glyphs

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
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // Each glyph keeps its picture cut from the atlas, as raylib's loader leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageMipmaps(&atlas);
            var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
            return new FontAtlas(font, atlas);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>Uploads the atlas (needs the window's GL context, so the main thread) and gives the font.</summary>
    public Font ToFont()
    {
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }
}
