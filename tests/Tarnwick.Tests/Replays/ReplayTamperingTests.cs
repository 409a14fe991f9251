/*
 * Takes finished bot replays, alters them in bytes, header or frames, and checks that the verifier
 * refuses them with the reason that fits, or still reaches the recorded score when the change did
 * not matter. There are two kinds of change. Raw edits leave the stored checksum stale and must
 * come back as damage, while edits sent through Resealed are written as a new file, so the refusal
 * has to come from comparing contents or playing the run. The samples are made once and shared
 * with other tests, so a test copies an array before it writes to it. The last tests cover text
 * decoding and reading a header alone.
 */
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Replays;

public class ReplayTamperingTests
{
    /// <summary>
    /// Parsed anew on each access from the shared bytes, so tests keep it in a local when they need
    /// the header and frames of one object.
    /// </summary>
    static Replay Sample => ReplaySamples.Read(ReplaySamples.Runs[3]);

    /// <summary>
    /// Writing through ReplayFile gives the altered content a matching checksum. Without that step
    /// the changes below would stop at the damage check and never reach the rules they are meant to
    /// test.
    /// </summary>
    static ReplayVerdict Resealed(ReplayHeader header, int frames, byte[] frameBytes) =>
        ReplayVerifier.Verify(ReplayFile.Write(header, frames, frameBytes));

    [Fact]
    public void The_sample_itself_verifies()
    {
        var verdict = ReplayVerifier.Verify(ReplaySamples.Runs[3]);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(Sample.Header.ClaimedScore, verdict.Score);
    }

    // Every byte counts: the prefix, the checksum and the packed body alike.
    [Fact]
    public void Any_changed_byte_of_the_file_is_refused_as_damaged()
    {
        var bytes = ReplaySamples.Runs[3];
        // The step spreads about 300 probes over the file, since each one costs a verification:
        // 6000 bytes give a step of 20, and anything under 600 bytes is probed at each position.
        // Math.Max keeps the step from being 0, which would loop forever on a file under 300
        // bytes.
        for (int at = 0; at < bytes.Length; at += Math.Max(1, bytes.Length / 300))
        {
            var bad = (byte[])bytes.Clone();
            // Flipping one bit guarantees a different value, which writing a fixed byte would not.
            bad[at] ^= 0x10;
            var verdict = ReplayVerifier.Verify(bad);
            Assert.False(verdict.Verified, $"byte {at} changed and still verified");
            Assert.False(string.IsNullOrEmpty(verdict.Reason));
            // A flip near the start can make the file look like another format version, so that
            // reason is accepted beside damage.
            Assert.True(verdict.Reason!.StartsWith("damaged") || verdict.Reason.StartsWith("other format version"), $"byte {at}: {verdict.Reason}");
        }
    }

    [Fact]
    public void A_cut_file_is_refused_as_damaged()
    {
        var bytes = ReplaySamples.Runs[3];
        // The body starts at offset 48, so 47, 48 and 49 are a prefix one byte short, a prefix
        // with no body, and a body of one byte.
        foreach (int length in (int[])[0, 1, 4, 47, 48, 49, bytes.Length / 2, bytes.Length - 1])
        {
            var verdict = ReplayVerifier.Verify(bytes.AsSpan(0, length));
            Assert.False(verdict.Verified);
            Assert.StartsWith("damaged", verdict.Reason);
        }
        // One byte too many is damage as well: the file must end where its body does.
        Assert.StartsWith("damaged", ReplayVerifier.Verify([.. bytes, 0]).Reason);
    }

    /// <summary>
    /// Each row holds a label, a change that returns a copied header, and how the refusal must
    /// begin. Replacement shapes come from the catalog, so they are real shapes that merely differ
    /// from the recorded one. The frames row lowers only the header's claim while the true count is
    /// still written, and that disagreement counts as damage, not as a mismatch.
    /// </summary>
    public static TheoryData<string, Func<Replay, ReplayHeader>, string> HeaderChanges => new()
    {
        { "score", r => r.Header with { ClaimedScore = r.Header.ClaimedScore + 1 }, "mismatch: the replay claims a score of" },
        { "seed", r => r.Header with { Seed = r.Header.Seed + 1 }, "mismatch" },
        { "shapes", r => r.Header with { RedShape = ShapeCatalog.Red.First(s => s.Key != r.Header.RedShape).Key }, "mismatch: the replay names the shapes" },
        { "spawn list", r => r.Header with { RedSpawns = [.. r.Header.RedSpawns.Reverse()] }, "mismatch: the replay's spawn lists" },
        { "chosen shape record", r => r.Header with { Records = SetRecord(r.Header.Records, RecordKeys.RedShape, ShapeCatalog.Red.First(s => s.Key != r.Header.RedShape).Key) }, "starting records: the red spawn list" },
        { "simulation", r => r.Header with { SimulationId = "tarnwick-run/0/00000000" }, "other simulation version" },
        { "frames", r => r.Header with { ClaimedFrames = r.Header.ClaimedFrames - 1 }, "damaged: the header claims" },
    };

    /// <summary>
    /// Replaces the value under an existing key and leaves the given list untouched. A key that is
    /// absent is not added, so the header would then stay as it was.
    /// </summary>
    static IReadOnlyList<PreferenceRecord> SetRecord(IReadOnlyList<PreferenceRecord> records, string key, string value) =>
        [.. records.Select(r => r.Key == key ? r with { StringValue = value } : r)];

    [Theory]
    [MemberData(nameof(HeaderChanges))]
    public void A_header_changed_and_sealed_again_is_refused_with_its_reason(string what, Func<Replay, ReplayHeader> change, string reason)
    {
        var replay = Sample;
        var verdict = Resealed(change(replay), replay.FrameCount, replay.Frames);
        Assert.False(verdict.Verified, $"changed {what} and still verified");
        Assert.StartsWith(reason, verdict.Reason);
    }

    [Fact]
    public void A_replay_longer_than_an_hour_is_refused_before_it_is_played()
    {
        var replay = Sample;
        // Header and frame count are raised together, otherwise their disagreement would be
        // reported instead. The frame bytes are still the sample's own, far from enough for that
        // length, so the reason also shows that the cap is checked first.
        var verdict = Resealed(replay.Header with { ClaimedFrames = ReplayVerifier.FrameCap + 1 }, ReplayVerifier.FrameCap + 1, replay.Frames);
        Assert.StartsWith("too long", verdict.Reason);
    }

    [Fact]
    public void Fewer_frames_than_the_run_needs_are_refused()
    {
        var replay = Sample;
        int half = replay.FrameCount / 2;
        // Both counts are halved so that they agree, and the run is played but stops before its
        // end.
        var verdict = Resealed(replay.Header with { ClaimedFrames = half }, half, replay.Frames);
        Assert.False(verdict.Verified);
        Assert.StartsWith("mismatch: the run was not over", verdict.Reason);
    }

    // Changed frames sealed again: what changes the run is refused, naming where it parted; nothing throws.
    [Fact]
    public void Changed_frames_sealed_again_never_throw_and_a_changed_run_is_refused()
    {
        var replay = Sample;
        // The fixed seed repeats the same 300 changes on each test run, so a failure can be
        // reproduced.
        var random = new Random(7);
        int refused = 0;
        for (int i = 0; i < 300; i++)
        {
            var frames = (byte[])replay.Frames.Clone();
            int at = random.Next(frames.Length);
            frames[at] = (byte)random.Next(256);
            var verdict = Resealed(replay.Header, replay.FrameCount, frames);
            if (verdict.Verified)
            {
                // A change the run never reads (a pointer nobody looks at) plays the same run.
                Assert.Equal(replay.Header.ClaimedScore, verdict.Score);
                Assert.Equal(replay.FrameCount, verdict.Frames);
                continue;
            }
            refused++;
            // A changed byte can break the decoding of the frames, which is damage, or decode well
            // and steer the run elsewhere, which is a mismatch.
            Assert.Matches("^(damaged|mismatch)", verdict.Reason);
        }
        // Without this floor the test would also pass if the verifier accepted everything.
        Assert.True(refused > 150, $"only {refused} of 300 changed replays were refused");
    }

    [Fact]
    public void Bytes_that_are_no_replay_at_all_are_refused_without_an_exception()
    {
        var random = new Random(3);
        foreach (int n in (int[])[0, 3, 48, 100, 5000])
        {
            var junk = new byte[n];
            random.NextBytes(junk);
            // The length guard is needed because CopyTo throws when the target is shorter than the
            // four bytes, as it is for sizes 0 and 3.
            if (n >= 4) "TWRP"u8.CopyTo(junk);
            Assert.StartsWith("damaged", ReplayVerifier.Verify(junk).Reason);
        }
        Assert.False(ReplayFile.TryReadHeader([1, 2, 3], out var header, out var reason));
        Assert.Null(header);
        Assert.NotNull(reason);
    }

    // A replay's texts are strict UTF-8: bytes that are not are refused, not read as replacement characters.
    [Theory]
    [InlineData(new byte[] { 4, 0x5A, 0x6F, 0xC3, 0xAB }, "Zoë")]
    [InlineData(new byte[] { 0 }, "")]
    [InlineData(new byte[] { 2, 0xFF, 0xFE }, null)]
    [InlineData(new byte[] { 3, 0x41, 0xC3, 0x28 }, null)]
    [InlineData(new byte[] { 3, 0xED, 0xA0, 0x80 }, null)] // a lone surrogate's bytes
    public void A_text_is_read_as_strict_UTF8(byte[] bytes, string? text)
    {
        // The first byte of each case is the length in bytes, not characters: Zoë has three
        // letters but a length of 4, because ë takes C3 AB.
        string? read = null, refused = null;
        // Twice on one reader after the other: the shared decoder keeps no state from one text to the next.
        for (var i = 0; i < 2; i++)
        {
            // Only the format's own exception is caught, so a decoder error that escaped
            // unconverted would fail the test.
            try { read = new ByteReader(bytes).String(); }
            catch (ReplayFormatException e) { refused = e.Message; }
        }
        if (text is null) Assert.Equal("a text is not UTF-8", refused);
        else Assert.Equal(text, read);
    }

    [Fact]
    public void A_small_file_that_unpacks_to_megabytes_costs_only_its_header_to_look_at()
    {
        // A real replay's body with 6 MB of zeros after it (still within what a replay may unpack to): a few
        // kilobytes packed, sealed as the game seals.
        var real = ReplaySamples.Runs[2];
        // Offset 12 holds the unpacked length, which sizes the buffer that the decompression
        // fills.
        var plain = new byte[System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(real.AsSpan(12))];
        Assert.True(System.IO.Compression.BrotliDecoder.TryDecompress(real.AsSpan(48), plain, out _));
        var swollen = new byte[plain.Length + 6 * 1024 * 1024];
        plain.CopyTo(swollen, 0);
        var packed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(swollen.Length)];
        Assert.True(System.IO.Compression.BrotliEncoder.TryCompress(swollen, packed, out int packedLength, quality: 1, window: 22));
        var file = new byte[48 + packedLength];
        // The first eight bytes are kept from the real file; the two lengths after them must
        // describe the new body.
        real.AsSpan(0, 8).CopyTo(file);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)packedLength);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)swollen.Length);
        packed.AsSpan(0, packedLength).CopyTo(file.AsSpan(48));
        // The checksum covers bytes 0 to 15 and the body, skipping its own place at 16 to 47. It
        // therefore has to be computed after both lengths and the body are in place.
        using (var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256))
        {
            sha.AppendData(file.AsSpan(0, 16));
            sha.AppendData(file.AsSpan(48));
            sha.GetHashAndReset(file.AsSpan(16, 32));
        }
        Assert.True(file.Length < 256 * 1024, $"{file.Length} bytes packed");
        // Reading the real header first gives the expected values and keeps first-call allocations
        // out of the measurement.
        Assert.True(ReplayFile.TryReadHeader(real, out var expected, out _));

        // The counter belongs to this thread, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(ReplayFile.TryReadHeader(file, out var header, out var reason), reason);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected!.PlayerName, header!.PlayerName);
        Assert.Equal(expected.ClaimedScore, header.ClaimedScore);
        Assert.Equal(expected.Seed, header.Seed);
        // The limit lies well below the 6 MB of padding, so unpacking the whole body into a new
        // array would break it.
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated to read the header");
    }

    [Fact]
    public void The_header_is_read_without_playing_the_run()
    {
        var bytes = ReplaySamples.Runs[2];
        Assert.True(ReplayFile.TryReadHeader(bytes, out var header, out var reason), reason);
        Assert.Equal(ReplayFile.FormatVersion, header!.FormatVersion);
        // The sample was recorded by the same build that reads it, so the two identities must
        // agree.
        Assert.Equal(SimulationIdentity.Current, header.SimulationId);
        Assert.Equal("Tester", header.PlayerName);
        Assert.Equal(DateTimeKind.Utc, header.StartedUtc.Kind);
        Assert.True(header.ClaimedFrames > 0);
        Assert.Contains(header.Records, r => r.Key == RecordKeys.RedShape || r.Key == RecordKeys.PlayerName);
    }
}
