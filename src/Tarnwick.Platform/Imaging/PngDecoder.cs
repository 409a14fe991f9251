/*
 * Turns PNG bytes into an RgbImage with one pass over the chunks and one over the rows. TryDecode
 * guards Decode, which reads the header, joins and inflates the IDAT bodies, then hands each row
 * to Unfilter before copying out its colours. Rows must be restored top to bottom, since a filter
 * may refer to the row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarnwick.Platform.Imaging;

/// <summary>
/// Reads the PNGs the game shows as previews: 8-bit RGB or RGBA, not interlaced, any row filter.
/// Alpha is dropped. Anything else (or a damaged file) gives null rather than an exception.
/// </summary>
public static class PngDecoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Refuses pictures larger than this many pixels (a preview, not an image editor).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static RgbImage? TryDecode(ReadOnlySpan<byte> png)
    {
        // ZLibStream reports damaged data, and Unfilter an unknown filter, as
        // InvalidDataException; both become null here.
        try { return Decode(png); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    static RgbImage? Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) return null;
        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks carry one zlib stream cut into pieces, so their bodies are joined before
        // inflating.
        using var compressed = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            string type = Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            // 12 counts the length, type and check fields around the data. The sum is made in long
            // so that a huge length cannot wrap past the test.
            if (length < 0 || pos + 12 + (long)length > png.Length) return null;
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            if (type == "IHDR")
            {
                if (length < 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                // 0 marks an unsupported colour type here, and after the loop that no IHDR was
                // seen.
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0) return null;
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) return null;
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
        }
        if (channels == 0) return null;

        int stride = width * channels;
        // Each row has one filter byte before its pixels. MaxPixels keeps the total within int: at
        // worst 5 bytes for each of 67,108,864 one-pixel RGBA rows, 335,544,320.
        var rows = new byte[(long)(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < rows.Length)
            {
                int n = z.Read(rows, read, rows.Length - read);
                // Read may return less than asked, hence the loop; 0 means the data ended before
                // the last row.
                if (n == 0) return null;
                read += n;
            }
        }

        var image = new RgbImage(width, height);
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = rows[start];
            Array.Copy(rows, start + 1, current, 0, stride);
            Unfilter(filter, current, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int s = x * channels, d = (y * width + x) * 3;
                image.Pixels[d] = current[s];
                image.Pixels[d + 1] = current[s + 1];
                image.Pixels[d + 2] = current[s + 2];
            }
            (previous, current) = (current, previous);
        }
        return image;
    }

    /// <summary>
    /// Restores the row in place, left to right, because row[i - bpp] must already hold its final
    /// value. Sums wrap at 256: 250 + 10 gives 4.
    /// </summary>
    static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; return;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += above[i]; return;
            // The sum is taken as int and halved before the cast, so 200 and 101 give 150.
            case 3:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                    row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, above[i], i >= bpp ? above[i - bpp] : (byte)0);
                return;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c. Ties go
    /// to a, then b, and that order must stay. With 10, 20, 10 the estimate is 20, so b is
    /// returned.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
