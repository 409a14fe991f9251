/*
 * Encodes a tiny picture and reads it back with a small PNG reader of its own, so that a mistake
 * shared by the game's encoder and decoder cannot hide here.
 */
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Tests.Platform.Imaging;

public class PngEncoderTests
{
    [Fact]
    public void Png_of_an_rgb_picture_decodes_to_the_same_pixels()
    {
        var img = new RgbImage(3, 2);
        // The last pixel of the last row; with the first one set below, swapped axes or rows would
        // show. Pixels not set stay black.
        img[2, 1] = (255, 0, 0);
        img[0, 0] = (1, 2, 3);
        var png = PngEncoder.Encode(img);

        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        var (width, height, colourType, rows) = Decode(png);
        Assert.Equal((3, 2, 2), (width, height, colourType)); // colour type 2: RGB, no alpha
        Assert.Equal([0, 1, 2, 3, 0, 0, 0, 0, 0, 0], rows[0]);     // filter byte 0, then three pixels
        // Pixel 2 starts at byte 1 + 3 * 2 = 7 of its row, where the 255 stands.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 255, 0, 0], rows[1]);
    }

    // Just enough of a PNG reader for pictures written with no filter: the header and the inflated rows.
    static (int Width, int Height, byte ColourType, byte[][] Rows) Decode(byte[] png)
    {
        int width = 0, height = 0;
        byte colourType = 0;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. The step is at the end of the body, as it depends on
        // the chunk's length.
        for (int at = 8; at < png.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colourType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            // The length covers the data alone; the other 12 bytes are length, type and CRC, 4
            // each. The CRC is passed over unchecked.
            at += 12 + length;
        }
        // Pixel data may be split over several IDAT chunks that form one zlib stream, so it is
        // inflated after all are joined, from the start.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress)) z.CopyTo(inflated);
        var bytes = inflated.ToArray();
        int stride = 1 + 3 * width;
        // Each row is a filter byte plus 3 bytes per pixel, 10 for a width of 3. Checking the
        // total first keeps the slicing below within bounds.
        Assert.Equal(stride * height, bytes.Length);
        return (width, height, colourType, Enumerable.Range(0, height).Select(y => bytes[(y * stride)..((y + 1) * stride)]).ToArray());
    }
}
