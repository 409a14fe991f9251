using Tarnwick.Art;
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
        Host = TestHost.Create(store);
        Host.Scenes.Register(First, Build);
        Host.Scenes.Register(Second, Build);
        Host.Scenes.LoadNow(First);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    // A headless host is given silent clips; these tests listen to the mix, so they get the real sounds.
    static readonly Lazy<SoundBank> sounds = new(SoundBank.Generate);

    static void Build(GameHost host)
    {
        var manager = AudioManager.CreateObject(host).Get<AudioManager>();
        if (manager is null) return; // a newcomer that stepped aside
        var bank = sounds.Value;
        manager.gameMusics = bank.GameMusic;
        manager.clickSound = bank.Click;
        manager.jumpSound = bank.Jump;
        manager.collectSound = bank.Collect;
        manager.gameOverMusic = bank.GameOver;
        manager.jumpStartSound = bank.JumpStart;
    }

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
    }
}
