/*
 * Keeps a picture in one flat byte array, open to callers whole or by pixel through an indexer
 * that turns x and y into an offset.
 */
namespace Tarnwick.Platform.Imaging;

/// <summary>A 24-bit RGB picture (8 bits a channel, no alpha), rows top to bottom.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Skips y whole rows, then x pixels of three bytes: at width 4, pixel (1, 2) starts at
            // (2 * 4 + 1) * 3 = 27.
            int i = (y * Width + x) * 3;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
        set
        {
            int i = (y * Width + x) * 3;
            Pixels[i] = value.R;
            Pixels[i + 1] = value.G;
            Pixels[i + 2] = value.B;
        }
    }
}
