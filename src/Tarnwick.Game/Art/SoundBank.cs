using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Art;

/// <summary>
/// The game's six sounds, synthesised in code, the same every time (seeded noise, no clock).
/// For a sound device they are made off the main thread, or read from a cache file named by a hash of
/// the code that makes them, and the clips fill in as they come: a source waits at the start of a clip
/// that is not there yet. With no device nothing is made: <see cref="Silent"/> has the same clips,
/// with the same lengths, holding no samples.
/// </summary>
public sealed class SoundBank
{
    // name, stereo, peak, length, how it is made; the short effects first, so they are there soonest.
    static readonly Recipe[] Recipes =
    [
        new("clickSound", false, 0.45f, SynthMath.Frames(SynthEffects.ClickSeconds), SynthEffects.Click),
        new("jumpStartSound", false, 0.6f, SynthMath.Frames((float)SynthEffects.JumpStartSeconds), SynthEffects.JumpStart),
        new("jumpSound", false, 0.7f, SynthMath.Frames((float)SynthEffects.JumpSeconds), SynthEffects.Jump),
        new("collectSound", false, 0.6f, SynthMath.Frames(SynthEffects.CollectSeconds), SynthEffects.Collect),
        new("gameOverMusic", true, 0.75f, SynthMath.Frames(SynthJingle.Length), SynthJingle.Render),
        new("gameMusics", true, 0.8f, SynthMath.Frames(SynthMusic.Seconds), SynthMusic.Render),
    ];

    const string CacheMagic = "TWSB1";
    static readonly object deviceLock = new();
    static SoundBank? forDevice;

    SoundBank(AudioClip[] clips, Task ready)
    {
        All = clips;
        Click = clips[0];
        JumpStart = clips[1];
        Jump = clips[2];
        Collect = clips[3];
        GameOver = clips[4];
        GameMusic = clips[5];
        Ready = ready;
    }

    /// <summary>The run music: stereo, whole bars, loops without a seam.</summary>
    public AudioClip GameMusic { get; }
    public AudioClip Click { get; }
    public AudioClip JumpStart { get; }
    public AudioClip Jump { get; }
    public AudioClip Collect { get; }

    /// <summary>Plays once; not made to loop.</summary>
    public AudioClip GameOver { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Done when every clip has its samples (at once for a silent or generated bank).</summary>
    public Task Ready { get; }

    /// <summary>For a mix that reaches no speaker: the clips' lengths, no samples, nothing synthesised.</summary>
    public static SoundBank Silent { get; } = new(
        Recipes.Select(r => AudioClip.Silent(r.Name, r.Channels, r.Frames)).ToArray(), Task.CompletedTask);

    /// <summary>
    /// The bank of this process for a real device: the first call starts loading or making the sounds in
    /// the background (cache entries in <paramref name="cacheFolder"/>); later calls return the same bank.
    /// </summary>
    public static SoundBank ForDevice(string cacheFolder, ILog log)
    {
        lock (deviceLock) return forDevice ??= Load(cacheFolder, log);
    }

    /// <summary>A bank whose clips fill in the background: from the cache entry, or made and then cached.</summary>
    public static SoundBank Load(string cacheFolder, ILog log)
    {
        var clips = Recipes.Select(r => AudioClip.Pending(r.Name, r.Channels, r.Frames)).ToArray();
        var ready = Task.Run(() => Fill(clips, cacheFolder, log));
        return new SoundBank(clips, ready);
    }

    /// <summary>Makes every sound now, on this thread and a few helpers (tests, benchmarks).</summary>
    public static SoundBank Generate()
    {
        var made = new Task<float[]>[Recipes.Length];
        for (int i = 0; i < Recipes.Length; i++)
        {
            var r = Recipes[i];
            made[i] = Task.Run(r.Make);
        }
        var clips = new AudioClip[Recipes.Length];
        for (int i = 0; i < Recipes.Length; i++)
            clips[i] = new AudioClip(Recipes[i].Name, Recipes[i].Channels, made[i].GetAwaiter().GetResult());
        return new SoundBank(clips, Task.CompletedTask);
    }

    /// <summary>
    /// The cache file for this build: the hash covers the game assembly's identity (a new build of the code
    /// that makes the sounds is a new entry), the sample rate and the file layout.
    /// </summary>
    public static string CacheFile(string cacheFolder) => Path.Combine(cacheFolder, $"sounds-{CodeHash()}.pcm");

    static string CodeHash()
    {
        var key = $"{CacheMagic}|{typeof(SoundBank).Module.ModuleVersionId}|{AudioSystem.SampleRate}|" +
                  string.Join(",", Recipes.Select(r => $"{r.Name}:{r.Channels}:{r.Frames}:{r.Peak}"));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16].ToLowerInvariant();
    }

    static void Fill(AudioClip[] clips, string cacheFolder, ILog log)
    {
        var file = CacheFile(cacheFolder);
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            if (TryRead(file, clips))
            {
                log.Write($"Sounds read from {file} in {started.ElapsedMilliseconds} ms");
                Sweep(file);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warn($"Sound cache {file} could not be read ({e.Message}); making the sounds again.");
        }

        // The music takes longest: start it (and the jingle) first, fill the effects meanwhile.
        var music = Task.Run(Recipes[5].Make);
        var jingle = Task.Run(Recipes[4].Make);
        var data = new float[Recipes.Length][];
        for (int i = 0; i < 4; i++) clips[i].Fill(data[i] = Recipes[i].Make());
        clips[4].Fill(data[4] = jingle.GetAwaiter().GetResult());
        clips[5].Fill(data[5] = music.GetAwaiter().GetResult());
        log.Write($"Sounds made in {started.ElapsedMilliseconds} ms");
        try
        {
            Write(file, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Could not keep the sounds in {file}: {e.Message}");
        }
    }

    // Layout: magic, clip count, then per clip its sample count and the samples (little-endian floats).
    static bool TryRead(string file, AudioClip[] clips)
    {
        if (!File.Exists(file)) return false;
        using var stream = File.OpenRead(file);
        using var reader = new BinaryReader(stream);
        if (reader.ReadString() != CacheMagic || reader.ReadInt32() != clips.Length) throw new InvalidDataException("not a sound cache");
        var data = new float[clips.Length][];
        for (int i = 0; i < clips.Length; i++)
        {
            int count = reader.ReadInt32();
            if (count != clips[i].FrameCount * clips[i].Channels) throw new InvalidDataException("lengths differ");
            data[i] = new float[count];
            var bytes = MemoryMarshal.AsBytes(data[i].AsSpan());
            if (stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length) throw new InvalidDataException("cut short");
        }
        for (int i = 0; i < clips.Length; i++) clips[i].Fill(data[i]);
        return true;
    }

    /// <summary>Keeps <paramref name="bank"/>'s sounds as this build's cache entry.</summary>
    internal static void WriteCache(string cacheFolder, SoundBank bank) =>
        Write(CacheFile(cacheFolder), bank.All.Select(c => c.Samples.ToArray()).ToArray());

    static void Write(string file, float[][] data)
    {
        var folder = Path.GetDirectoryName(file)!;
        Directory.CreateDirectory(folder);
        // A name of this process's own: two games starting at once on a fresh cache do not write into one file.
        var temp = $"{file}.{Environment.ProcessId}.tmp";
        using (var stream = File.Create(temp))
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(CacheMagic);
            writer.Write(data.Length);
            foreach (var d in data)
            {
                writer.Write(d.Length);
                writer.Write(MemoryMarshal.AsBytes(d.AsSpan()));
            }
        }
        File.Move(temp, file, overwrite: true);
        Sweep(file);
    }

    /// <summary>How long a half-written entry may be another game's write still going on.</summary>
    internal static readonly TimeSpan PartialWriteAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes every entry but <paramref name="keep"/>: earlier builds' entries, and the half-written copies that
    /// a game quitting mid-write leaves (several MB each), once they are old enough not to be a write in progress.
    /// </summary>
    static void Sweep(string keep)
    {
        var folder = Path.GetDirectoryName(keep)!;
        var now = DateTime.UtcNow;
        foreach (var path in Directory.EnumerateFiles(folder, "sounds-*"))
        {
            if (path == keep) continue;
            bool partial = path.EndsWith(".tmp", StringComparison.Ordinal);
            if (!partial && !path.EndsWith(".pcm", StringComparison.Ordinal)) continue;
            try
            {
                if (!partial || now - File.GetLastWriteTimeUtc(path) > PartialWriteAge) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another game may hold it; the next start tries again.
            }
        }
    }

    sealed record Recipe(string Name, bool Stereo, float Peak, int Frames, Func<SynthBuffer> Render)
    {
        public int Channels => Stereo ? 2 : 1;
        public float[] Make() => Render().ToSamples(Stereo, Peak);
    }
}
