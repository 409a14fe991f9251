/*
 * Renders the icon by supersampling: Make averages a grid of Sample results per pixel, and Sample
 * returns the colour of the frontmost layer at one point, or zero alpha outside the tile.
 */
using System.Numerics;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;

namespace Tarnwick.Art;

/// <summary>The window's icon, drawn from the game's sprites: the red circle over the blue square on a dark tile.</summary>
public static class WindowIcon
{
    const int Samples = 4; // per axis, for smooth edges

    public static RgbaImage Make(int size = 64)
    {
        var image = new RgbaImage(size, size);
        var red = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Red, ShapeForm.Circle));
        var blue = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Square));
        // Shape units: the tile spans -10..10; red above, blue below.
        var redAt = new Vector2(-2.2f, 3.6f);
        var blueAt = new Vector2(2.2f, -3.6f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Sub-sample centres map to shape units with y flipped, as rows run
                        // downwards: at size 64 the first lands at about (-9.96, 9.96).
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size * 20f - 10f, 10f - (y + (sy + 0.5f) / Samples) / size * 20f);
                        var c = Sample(p, red, redAt, blue, blueAt);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                // Without a hit there is no colour to average, and the division below would be by
                // zero.
                if (a <= 0) continue;
                // Dividing by the hits, not all 16 samples, keeps edge colours undarkened;
                // coverage goes into alpha, so 8 hits give 127.
                image.Set(x, y, (byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(255 * a / (Samples * Samples)));
            }
        return image;
    }

    static (float R, float G, float B, float A) Sample(Vector2 p, Sprite red, Vector2 redAt, Sprite blue, Vector2 blueAt)
    {
        // Tested first, so red covers blue where they overlap; dividing the offset by 1.15
        // enlarges the shape by 15%.
        if (Geometry.PointInPolygon((p - redAt) / 1.15f, red.Outline)) return (Palette.Red.R, Palette.Red.G, Palette.Red.B, 1);
        if (Geometry.PointInPolygon((p - blueAt) / 1.15f, blue.Outline)) return (Palette.Blue.R, Palette.Blue.G, Palette.Blue.B, 1);
        // A rounded dark tile behind both.
        var q = Vector2.Abs(p) - new Vector2(7.5f);
        // Signed distance to a square reaching 9.9 with corner radius 2.4: (9.9, 0) gives 0, (9.9,
        // 9.9) about 0.99, outside.
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 2.4f;
        return outside <= 0 ? (Palette.Background.R, Palette.Background.G, Palette.Background.B, 1) : (0, 0, 0, 0);
    }
}
