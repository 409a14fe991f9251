using Tarnwick.Platform.Core;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Audio;

/// <summary>
/// The software mixer over every live <see cref="AudioSource"/> of the host, feeding one backend.
/// Sources sign themselves in when attached; the host's frame loop pumps the backend once per frame.
/// Mixing allocates nothing.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames mixed per inner pass; longer requests are split.</summary>
    const int Block = 1024;

    readonly List<AudioSource> sources = new();
    readonly float[] gains = new float[Block];
    readonly IAudioBackend backend;
    float masterVolume = 1f;
    bool disposed;

    public AudioSystem(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        this.backend = backend;
    }

    /// <summary>No device: time still moves playback on (headless runs and tests).</summary>
    public static AudioSystem CreateSilent() => new(new SilentAudioBackend());

    /// <summary>The sound card through raylib; without one, silent, with one log line.</summary>
    public static AudioSystem CreateForWindow(ILog log) => new(RaylibAudioBackend.OpenOrSilent(log));

    public IAudioBackend Backend => backend;

    /// <summary>True when the mix reaches a speaker.</summary>
    public bool IsAudible => backend.IsAudible;

    /// <summary>The game looked for a sound device and found none: the player should be told.</summary>
    public bool DeviceMissing => backend is SilentAudioBackend { DeviceMissing: true };

    /// <summary>Scales the whole mix, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sources currently known to the mixer.</summary>
    public int SourceCount => sources.Count;

    /// <summary>Own clips playing plus one-shots sounding, over all sources.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sources.Count; i++)
                n += (sources[i].IsPlaying ? 1 : 0) + sources[i].ActiveOneShots;
            return n;
        }
    }

    /// <summary>
    /// Writes the next frames of the mix into <paramref name="stereo"/> (interleaved left, right; its length
    /// is twice the frame count) and moves every source on by as much. Peaks are softly held at or below <see cref="Ceiling"/>.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int at = 0; at < frames; at += Block)
        {
            int n = Math.Min(Block, frames - at);
            var part = stereo.Slice(at * 2, n * 2);
            for (int i = 0; i < sources.Count; i++) sources[i].Render(part, gains, n, produce: true);
        }
        float master = masterVolume;
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftLimit(stereo[i] * master);
    }

    /// <summary>Moves every source on by <paramref name="frames"/> without producing sound.</summary>
    public void Advance(int frames)
    {
        for (int at = 0; at < frames; at += Block)
        {
            int n = Math.Min(Block, frames - at);
            for (int i = 0; i < sources.Count; i++) sources[i].Render(Span<float>.Empty, gains, n, produce: false);
        }
    }

    /// <summary>Loudest sample the mix can hold.</summary>
    public const float Ceiling = 0.98f;

    /// <summary>Unchanged up to 0.8; above, bends smoothly towards <see cref="Ceiling"/>.</summary>
    public static float SoftLimit(float x)
    {
        const float knee = 0.8f, room = Ceiling - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float bent = knee + room * MathF.Tanh((a - knee) / room);
        return x < 0 ? -bent : bent;
    }

    /// <summary>Feeds the device (streamed music); the host calls it once a frame, after its services.</summary>
    internal void Pump(float realSeconds)
    {
        if (!disposed) backend.Pump(this, realSeconds);
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sources.Clear();
        backend.Dispose();
    }
}
