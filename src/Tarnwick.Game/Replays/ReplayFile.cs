using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Replays;

/// <summary>
/// The ".replay" format. A 48-byte prefix: "TWRP", the format version (u16), 2 spare bytes, the body's
/// length and its length unpacked (u32 each), and a SHA-256 over the first 16 bytes and the body. The body is
/// Brotli: the header section (length-prefixed), then the frame count and the frames (see <see cref="FrameCodec"/>).
/// All numbers little-endian; counts and small numbers as 7-bit varints; floats as their exact bits.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    // 2: the display's refresh rate and the bot mark close the header.
    // 3: the day of a daily run (0: an ordinary run) after them.
    public const int FormatVersion = 3;
    const int PrefixLength = 48;
    const int HashedPrefix = 16;
    static ReadOnlySpan<byte> Magic => "TWRP"u8;

    /// <summary>
    /// More than any honest replay unpacks to, and no more: the frame cap's hour of frames at a generous size per
    /// frame (a frame whose time and input both change takes about 20 bytes), and room for the header's records.
    /// No file can make the reader allocate more, however small it packs.
    /// </summary>
    internal const int MaxBodyLength = ReplayVerifier.FrameCap * MaxBytesPerFrame + MaxHeaderBytes;
    const int MaxBytesPerFrame = 32;
    const int MaxHeaderBytes = 1024 * 1024;
    const int MaxRecords = 4096;

    /// <summary>Checks the checksum and version and reads the header without simulating (the server's cheap first look).</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> replay, out ReplayHeader? header, out string? reason)
    {
        header = null;
        try
        {
            var (version, plainLength) = CheckPrefix(replay);
            header = ReadHeaderOnly(replay[PrefixLength..], plainLength, version);
            reason = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Reads a whole replay; never throws for bad bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> replay, out Replay? read, out string? reason)
    {
        read = null;
        try
        {
            read = Read(replay);
            reason = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            reason = e.Message;
            return false;
        }
    }

    static Replay Read(ReadOnlySpan<byte> file)
    {
        var (version, plainLength) = CheckPrefix(file);
        var body = file[PrefixLength..];
        var plain = new byte[plainLength];
        if (!BrotliDecoder.TryDecompress(body, plain, out int written) || written != plain.Length)
            throw new ReplayFormatException("damaged: the body does not unpack");

        var r = new ByteReader(plain);
        int headerLength = r.Count(plain.Length);
        var header = ReadHeader(plain.AsSpan(r.Position, headerLength), version);
        var rest = new ByteReader(plain.AsSpan(r.Position + headerLength));
        int frames = rest.Count(int.MaxValue);
        var frameBytes = plain.AsSpan(r.Position + headerLength + rest.Position).ToArray();
        return new Replay(header, frames, frameBytes);
    }

    /// <summary>The prefix's checks, cheapest first; gives the version and the body's unpacked length.</summary>
    static (int Version, uint PlainLength) CheckPrefix(ReadOnlySpan<byte> file)
    {
        if (file.Length < PrefixLength || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("damaged: not a replay file");
        uint bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint plainLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (bodyLength != (uint)(file.Length - PrefixLength)) throw new ReplayFormatException("damaged: the file is cut or has bytes added");
        var body = file[PrefixLength..];
        // The checksum first: any changed byte, the version's included, reads as damage.
        Span<byte> hash = stackalloc byte[32];
        Hash(file[..HashedPrefix], body, hash);
        if (!hash.SequenceEqual(file.Slice(HashedPrefix, 32))) throw new ReplayFormatException("damaged: checksum mismatch");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion) throw new ReplayFormatException($"other format version: the file is version {version}, this game reads version {FormatVersion}");
        if (plainLength > MaxBodyLength) throw new ReplayFormatException("too long: the replay unpacks to more than any run");
        return (version, plainLength);
    }

    /// <summary>
    /// The header section leads the body, so only that much is unpacked: a small upload that claims a body of
    /// many megabytes costs the server its header, not the body.
    /// </summary>
    static ReplayHeader ReadHeaderOnly(ReadOnlySpan<byte> body, uint plainLength, int version)
    {
        using var decoder = new BrotliDecoder();
        var buffer = new byte[(int)Math.Min(plainLength, 16 * 1024)];
        int filled = 0, used = 0;
        while (true)
        {
            var status = decoder.Decompress(body[used..], buffer.AsSpan(filled), out int consumed, out int written);
            used += consumed;
            filled += written;
            if (TryLeadingLength(buffer.AsSpan(0, filled), out int lengthBytes, out ulong headerLength))
            {
                if (headerLength > plainLength - (ulong)lengthBytes) throw new ReplayFormatException("damaged: the header runs past the body");
                int needed = lengthBytes + (int)headerLength;
                if (filled >= needed) return ReadHeader(buffer.AsSpan(lengthBytes, (int)headerLength), version);
                if (needed > buffer.Length) Array.Resize(ref buffer, needed);
            }
            else if (filled == buffer.Length) throw new ReplayFormatException("damaged: the header's length is unreadable");
            if (status is OperationStatus.InvalidData or OperationStatus.Done || (status == OperationStatus.NeedMoreData && used == body.Length))
                throw new ReplayFormatException("damaged: the body does not unpack");
        }
    }

    /// <summary>The 7-bit varint at the start of the unpacked body, once enough of it is there.</summary>
    static bool TryLeadingLength(ReadOnlySpan<byte> bytes, out int length, out ulong value)
    {
        value = 0;
        for (int i = 0; i < Math.Min(bytes.Length, 10); i++)
        {
            value |= (ulong)(bytes[i] & 0x7F) << (7 * i);
            if ((bytes[i] & 0x80) == 0) { length = i + 1; return true; }
        }
        if (bytes.Length >= 10) throw new ReplayFormatException("damaged: the header's length is unreadable");
        length = 0;
        return false;
    }

    static ReplayHeader ReadHeader(ReadOnlySpan<byte> bytes, int version)
    {
        var r = new ByteReader(bytes);
        string sim = r.String(256);
        long seed = r.Int64();
        string name = r.String(1024);
        long ticks = r.Int64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new ReplayFormatException("damaged: the start time is out of range");
        string? ticket = r.Byte() != 0 ? r.String(4096) : null;
        int score = r.Int(0, int.MaxValue);
        int frames = r.Int(0, int.MaxValue);
        string red = r.String(64), blue = r.String(64);
        var redSpawns = Strings(ref r);
        var blueSpawns = Strings(ref r);
        var clock = new ClockState(r.Double(), r.Double(), r.Int64(), r.Float());
        int width = r.Int(1, 1 << 16), height = r.Int(1, 1 << 16);
        int n = r.Count(MaxRecords);
        var records = new PreferenceRecord[n];
        for (int i = 0; i < n; i++)
        {
            string key = r.String(1024);
            byte kind = r.Byte();
            records[i] = kind switch
            {
                0 => new PreferenceRecord(key, PreferenceKind.Int, r.Int(int.MinValue, int.MaxValue), ""),
                1 => new PreferenceRecord(key, PreferenceKind.String, 0, r.String(64 * 1024)),
                _ => throw new ReplayFormatException("damaged: a record of unknown kind"),
            };
        }
        int refreshRate = r.Int(0, 100_000);
        bool bot = r.Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new ReplayFormatException("damaged: the bot mark is neither yes nor no"),
        };
        int dayNumber = r.Int(0, DateOnly.MaxValue.DayNumber + 1);
        return new ReplayHeader(version, sim, seed, name, new DateTime(ticks, DateTimeKind.Utc), ticket, score, frames)
        {
            RedShape = red,
            BlueShape = blue,
            RedSpawns = redSpawns,
            BlueSpawns = blueSpawns,
            Clock = clock,
            ScreenWidth = width,
            ScreenHeight = height,
            Records = records,
            RefreshRate = refreshRate,
            PlayedByBot = bot,
            Day = dayNumber == 0 ? null : DateOnly.FromDayNumber(dayNumber - 1),
        };
    }

    static string[] Strings(ref ByteReader r)
    {
        var list = new string[r.Count(64)];
        for (int i = 0; i < list.Length; i++) list[i] = r.String(64);
        return list;
    }

    /// <summary>The file's bytes for a run's header and its encoded frames.</summary>
    public static byte[] Write(ReplayHeader header, int frameCount, ReadOnlySpan<byte> frames)
    {
        var h = new ByteWriter(2048);
        h.String(header.SimulationId);
        h.Int64(header.Seed);
        h.String(header.PlayerName);
        h.Int64(header.StartedUtc.ToUniversalTime().Ticks);
        h.Byte(header.Ticket is null ? (byte)0 : (byte)1);
        if (header.Ticket is not null) h.String(header.Ticket);
        h.VarInt(header.ClaimedScore);
        h.VarInt(header.ClaimedFrames);
        h.String(header.RedShape);
        h.String(header.BlueShape);
        WriteStrings(h, header.RedSpawns);
        WriteStrings(h, header.BlueSpawns);
        h.Double(header.Clock.Time);
        h.Double(header.Clock.RealTime);
        h.Int64(header.Clock.Frame);
        h.Float(header.Clock.TimeScale);
        h.VarInt(header.ScreenWidth);
        h.VarInt(header.ScreenHeight);
        h.VarUInt((ulong)header.Records.Count);
        foreach (var rec in header.Records)
        {
            h.String(rec.Key);
            if (rec.Kind == PreferenceKind.Int) { h.Byte(0); h.VarInt(rec.IntValue); }
            else { h.Byte(1); h.String(rec.StringValue); }
        }
        h.VarInt(header.RefreshRate);
        h.Byte(header.PlayedByBot ? (byte)1 : (byte)0);
        h.VarInt(header.Day is { } day ? day.DayNumber + 1 : 0);

        var plain = new ByteWriter(h.Length + frames.Length + 32);
        plain.VarUInt((ulong)h.Length);
        plain.Bytes(h.Written);
        plain.VarUInt((ulong)frameCount);
        plain.Bytes(frames);

        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(plain.Length)];
        // Quality 9 of 11: within a few per cent of the smallest, at a fraction of the time.
        if (!BrotliEncoder.TryCompress(plain.Written, packed, out int packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("Brotli could not pack the replay.");
        var file = new byte[PrefixLength + packedLength];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)packedLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)plain.Length);
        packed.AsSpan(0, packedLength).CopyTo(file.AsSpan(PrefixLength));
        Hash(file.AsSpan(0, HashedPrefix), file.AsSpan(PrefixLength), file.AsSpan(HashedPrefix, 32));
        return file;
    }

    static void WriteStrings(ByteWriter w, IReadOnlyList<string> list)
    {
        w.VarUInt((ulong)list.Count);
        foreach (var s in list) w.String(s);
    }

    static void Hash(ReadOnlySpan<byte> prefix, ReadOnlySpan<byte> body, Span<byte> into)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(prefix);
        sha.AppendData(body);
        sha.GetHashAndReset(into);
    }
}
