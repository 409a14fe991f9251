using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>A headless host with two scenes that each carry the manager's object, as the game's scenes do.</summary>
internal sealed class AudioManagerFixture : IDisposable
{
    public const string First = "First", Second = "Second";

    public AudioManagerFixture(IPreferences? store = null)
    {
        AudioManager.instance = null;
        Host = TestHost.Create(store);
        Host.Scenes.Register(First, h => AudioManager.CreateObject(h));
        Host.Scenes.Register(Second, h => AudioManager.CreateObject(h));
        Host.Scenes.LoadNow(First);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public AudioManager Manager => AudioManager.instance ?? throw new InvalidOperationException("No manager registered.");

    public AudioSource Music => Manager.audioSources[0]!;
    public AudioSource Effects => Manager.audioSources[1]!;

    /// <summary>Mixes a block and returns its loudest sample.</summary>
    public float MixPeak(int frames = 2048)
    {
        var stereo = new float[frames * 2];
        Host.Audio.Mix(stereo);
        return stereo.Max(MathF.Abs);
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioManager.instance = null;
    }
}
