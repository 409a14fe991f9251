/*
 * Appends values to one array, each write claiming its room through Take, which grows the array
 * and advances the length. Written is a view of that array, so use it before the next write or
 * Clear.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Replays;

/// <summary>A growing little-endian byte buffer. Reused between runs, so a run in steady state allocates nothing.</summary>
sealed class ByteWriter
{
    byte[] buffer;
    int length;

    public ByteWriter(int capacity = 64 * 1024) => buffer = new byte[capacity];

    public int Length => length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    Span<byte> Take(int n)
    {
        // Growth replaces the array, so spans handed out earlier no longer reach the buffer.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    /// <summary>Reserves a byte to fill in later (a frame's flags); returns its place.</summary>
    public int Reserve()
    {
        // Holds whatever an earlier run left until Patch, as Clear resets only the length.
        Take(1);
        return length - 1;
    }

    public void Patch(int at, byte b) => buffer[at] = b;

    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void Float(float v) => UInt32(BitConverter.SingleToUInt32Bits(v));

    public void Double(double v) => Int64(BitConverter.DoubleToInt64Bits(v));

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            // Low seven bits first, the high bit meaning more follow: 300 becomes AC 02.
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zigzag keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void String(string s)
    {
        // The prefix counts UTF-8 bytes, not characters.
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
}
