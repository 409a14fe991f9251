namespace Tarnwick.Platform.Audio;

/// <summary>
/// A sound held in memory: float PCM at <see cref="AudioSystem.SampleRate"/>, mono or stereo
/// (stereo interleaved left, right). Its samples never change once there, so one clip can be shared by
/// any number of sources. A clip may be made before its samples (<see cref="Pending"/>: they arrive
/// from another thread through <see cref="Fill"/>) or without any (<see cref="Silent"/>: for a mix that
/// reaches no speaker); either way its length is known from the start.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly bool silent;

    public AudioClip(string name, int channels, float[] samples)
        : this(name, channels, Check(samples, channels) / channels, silent: false)
    {
        this.samples = samples;
    }

    AudioClip(string name, int channels, int frameCount, bool silent)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        Channels = channels;
        FrameCount = frameCount;
        this.silent = silent;
    }

    /// <summary>A clip whose samples come later; until then a source playing it waits at its start.</summary>
    public static AudioClip Pending(string name, int channels, int frameCount) => new(name, channels, frameCount, silent: false);

    /// <summary>A clip of this length that sounds of nothing and holds no samples.</summary>
    public static AudioClip Silent(string name, int channels, int frameCount) => new(name, channels, frameCount, silent: true);

    static int Check(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is 1 or 2 && samples.Length % channels != 0)
            throw new ArgumentException("A stereo clip needs an even number of samples.", nameof(samples));
        return samples.Length;
    }

    public string Name { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)AudioSystem.SampleRate;

    /// <summary>False only while a pending clip waits for its samples.</summary>
    public bool IsReady => silent || Volatile.Read(ref samples) is not null;

    public bool IsSilent => silent;

    /// <summary>The PCM data, interleaved when stereo; empty while pending, and for a silent clip.</summary>
    public ReadOnlySpan<float> Samples => Volatile.Read(ref samples);

    /// <summary>The samples of a pending clip, once; safe to call from any thread.</summary>
    /// <exception cref="InvalidOperationException">The clip is not pending.</exception>
    public void Fill(float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != FrameCount * Channels)
            throw new ArgumentException($"{Name} takes {FrameCount * Channels} samples, not {data.Length}.", nameof(data));
        if (silent || Interlocked.CompareExchange(ref samples, data, null) is not null)
            throw new InvalidOperationException($"{Name} already has its samples.");
    }

    internal float[]? Data => Volatile.Read(ref samples);

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
