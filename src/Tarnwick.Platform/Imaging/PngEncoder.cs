/*
 * Builds a PNG in memory as a signature followed by IHDR, one IDAT and IEND. Both public overloads
 * go to the private Encode with their channel count, and it passes each chunk body to WriteChunk
 * for framing. The order of the writes is the order in the file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tarnwick.Platform.Imaging;

/// <summary>Encodes pictures as PNG (8 bits a channel, no filter): RGB (colour type 2) or RGBA (colour type 6).</summary>
public static class PngEncoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(RgbImage image) => Encode(image.Width, image.Height, image.Pixels, channels: 3);

    /// <summary>With straight alpha, as icon files are read.</summary>
    public static byte[] Encode(RgbaImage image) => Encode(image.Width, image.Height, image.Pixels, channels: 4);

    /// <summary>
    /// Expects rows top to bottom without padding, width * channels bytes each.
    /// </summary>
    static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = channels == 4 ? (byte)6 : (byte)2; // truecolour, with alpha or without
        // Compression method, filter method and interlacing; PngDecoder takes only 0 for the last.
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing this stream writes out the last compressed bytes, so its block must end
            // before raw is read.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * channels;
                for (int y = 0; y < height; y++)
                {
                    // Filter type 0 in front of each row: the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, so IEND writes 0 and takes 12 bytes in all.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // A chunk's check covers its type and its data.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        // Reuses the length's buffer, already written out by now; PNG wants the check big-endian
        // too.
        BinaryPrimitives.WriteUInt32BigEndian(len, crc.GetCurrentHashAsUInt32());
        s.Write(len);
    }
}
