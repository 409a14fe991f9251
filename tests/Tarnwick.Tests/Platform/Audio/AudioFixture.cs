using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Audio;

/// <summary>A headless host with one source, and clips whose samples tell where playback is.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture()
    {
        Host = TestHost.Create();
        Speaker = Host.CreateObject("speaker");
        Source = Speaker.Add<AudioSource>();
    }

    public HeadlessHost Host { get; }
    public GameObject Speaker { get; }
    public AudioSource Source { get; }

    /// <summary>Mono clip whose frame i holds 0.1 + 0.5 i / n: distinct, and below the limiter's knee.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp") =>
        new(name, 1, Enumerable.Range(0, frames).Select(i => RampAt(i, frames)).ToArray());

    public static float RampAt(int i, int frames) => 0.1f + 0.5f * i / frames;

    /// <summary>Mono clip of one constant value.</summary>
    public static AudioClip Flat(int frames, float value, string name = "flat") =>
        new(name, 1, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>Mixes <paramref name="frames"/> frames and returns the left channel.</summary>
    public float[] MixLeft(int frames)
    {
        var stereo = new float[frames * 2];
        Host.Audio.Mix(stereo);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[i * 2];
        return left;
    }

    public void Dispose() => Host.Dispose();
}
