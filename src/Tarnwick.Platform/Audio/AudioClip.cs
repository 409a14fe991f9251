namespace Tarnwick.Platform.Audio;

/// <summary>
/// A sound held in memory: float PCM at <see cref="AudioSystem.SampleRate"/>, mono or stereo
/// (stereo interleaved left, right). Immutable once made, so one clip can be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    public AudioClip(string name, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        if (samples.Length % channels != 0)
            throw new ArgumentException("A stereo clip needs an even number of samples.", nameof(samples));
        Name = name;
        Channels = channels;
        this.samples = samples;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)AudioSystem.SampleRate;

    /// <summary>The PCM data, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
