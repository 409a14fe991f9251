using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Replays;

/// <summary>Reads what <see cref="ByteWriter"/> wrote; any read past the end or out of range throws <see cref="ReplayFormatException"/>.</summary>
ref struct ByteReader(ReadOnlySpan<byte> data)
{
    // One for every read: a new encoding per text was most of what reading a replay's header allocated.
    static readonly UTF8Encoding Strict = new(false, true);

    readonly ReadOnlySpan<byte> data = data;
    int at;

    public readonly int Position => at;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > data.Length - at) throw new ReplayFormatException("the file ends too early");
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());

    public double Double() => BitConverter.Int64BitsToDouble(Int64());

    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number is too long");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong n = VarUInt();
        if (n > (ulong)max) throw new ReplayFormatException($"a count of {n} is more than {max}");
        return (int)n;
    }

    public int Int(int min, int max)
    {
        long v = VarInt();
        if (v < min || v > max) throw new ReplayFormatException($"a value of {v} is out of range");
        return (int)v;
    }

    public string String(int maxBytes = 4096)
    {
        int n = Count(maxBytes);
        try { return Strict.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("a text is not UTF-8"); }
    }
}

/// <summary>The bytes are not a replay this game can read; the message says what is wrong.</summary>
sealed class ReplayFormatException(string message) : Exception(message);
