/*
 * Tests PngDecoder from three sides: on the game's own encoder, on files written here with other
 * row filters and an alpha channel, and on input it must refuse with null. Sample supplies the
 * picture, and Filtered with Paeth and Chunk builds a PNG by hand, since the encoder cannot
 * produce those variants.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Tests.Platform.Imaging;

public class PngDecoderTests
{
    /// <summary>
    /// The casts wrap, which gives uneven bytes that make a wrong predictor show: pixel (10, 3) has
    /// red 373, stored as 117, and blue 590, stored as 78.
    /// </summary>
    static RgbImage Sample(int w, int h)
    {
        var img = new RgbImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img[x, y] = ((byte)(x * 37 + y), (byte)(y * 91 ^ x), (byte)(x * y * 13 + 200));
        return img;
    }

    [Fact]
    public void What_the_encoder_writes_comes_back_pixel_for_pixel()
    {
        var img = Sample(37, 21);
        var back = PngDecoder.TryDecode(PngEncoder.Encode(img))!;
        Assert.Equal((37, 21), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    [InlineData(4, 4)]
    public void Every_row_filter_and_alpha_are_read(int channels, byte filter)
    {
        var img = Sample(19, 11);
        var back = PngDecoder.TryDecode(Filtered(img, channels, filter))!;
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void A_damaged_or_foreign_file_gives_null()
    {
        var png = PngEncoder.Encode(Sample(8, 8));
        // Half of the file keeps a valid signature and header, so the decoder must notice the
        // missing data itself.
        Assert.Null(PngDecoder.TryDecode(png.AsSpan(0, png.Length / 2)));
        Assert.Null(PngDecoder.TryDecode(Encoding.ASCII.GetBytes("not a picture at all")));
        var wrongDepth = (byte[])png.Clone();
        // Byte 24 is the bit depth: 8 bytes of signature, 4 of length, 4 of type, then 4 each for
        // width and height.
        wrongDepth[24] = 16;
        Assert.Null(PngDecoder.TryDecode(wrongDepth));
    }

    // A PNG writer that uses one filter for every row (the game's encoder writes only filter 0).
    static byte[] Filtered(RgbImage img, int channels, byte filter)
    {
        int stride = img.Width * channels;
        var raw = new byte[img.Height * stride];
        for (int i = 0, j = 0; i < img.Width * img.Height; i++)
        {
            raw[j++] = img.Pixels[i * 3]; raw[j++] = img.Pixels[i * 3 + 1]; raw[j++] = img.Pixels[i * 3 + 2];
            // The alpha varies from pixel to pixel but is absent from the expected result: the
            // decoder must drop it without mixing it into the colours.
            if (channels == 4) raw[j++] = (byte)(i * 7);
        }
        using var z = new MemoryStream();
        // Disposed before z is read, because closing the stream writes the last compressed bytes.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < img.Height; y++)
            {
                zs.WriteByte(filter);
                for (int x = 0; x < stride; x++)
                {
                    // a, b and c are the same channel of the pixel to the left, above, and above
                    // left, taken as zero outside the picture. They come from the unfiltered
                    // bytes, which the decoder has rebuilt by the time it needs them.
                    int a = x >= channels ? raw[y * stride + x - channels] : 0;
                    int b = y > 0 ? raw[(y - 1) * stride + x] : 0;
                    int c = x >= channels && y > 0 ? raw[(y - 1) * stride + x - channels] : 0;
                    int predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 5 with a predictor of 10 is stored as 251,
                    // and adding 10 gives 5 again.
                    zs.WriteByte((byte)(raw[y * stride + x] - predictor));
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), img.Height);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 18 the estimate is 12, at distances 2, 8 and 6, so a is chosen. The tie order must match
    /// the decoder's.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The decoder does not check CRCs, so zeros do.
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
