using Tarnwick.Platform.Audio;

namespace Tarnwick.Art;

/// <summary>
/// The game's six sounds, synthesised in code. The same every start-up (seeded noise, no clock);
/// made once per process and shared, since clips never change.
/// </summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> shared = new(Generate);

    SoundBank(AudioClip gameMusic, AudioClip click, AudioClip jumpStart, AudioClip jump, AudioClip collect, AudioClip gameOver)
    {
        GameMusic = gameMusic;
        Click = click;
        JumpStart = jumpStart;
        Jump = jump;
        Collect = collect;
        GameOver = gameOver;
        All = [gameMusic, click, jumpStart, jump, collect, gameOver];
    }

    /// <summary>The bank of this process, made on first use.</summary>
    public static SoundBank Shared => shared.Value;

    /// <summary>The run music: stereo, whole bars, loops without a seam.</summary>
    public AudioClip GameMusic { get; }
    public AudioClip Click { get; }
    public AudioClip JumpStart { get; }
    public AudioClip Jump { get; }
    public AudioClip Collect { get; }

    /// <summary>Plays once; not made to loop.</summary>
    public AudioClip GameOver { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Makes a fresh bank (the shared one is usually what you want). The clips are made side by side.</summary>
    public static SoundBank Generate()
    {
        var music = Task.Run(() => SynthMusic.Render().ToClip("gameMusics", stereo: true, peak: 0.8f));
        var jingle = Task.Run(() => SynthJingle.Render().ToClip("gameOverMusic", stereo: true, peak: 0.75f));
        var click = SynthEffects.Click().ToClip("clickSound", stereo: false, peak: 0.45f);
        var jumpStart = SynthEffects.JumpStart().ToClip("jumpStartSound", stereo: false, peak: 0.6f);
        var jump = SynthEffects.Jump().ToClip("jumpSound", stereo: false, peak: 0.7f);
        var collect = SynthEffects.Collect().ToClip("collectSound", stereo: false, peak: 0.6f);
        return new SoundBank(music.GetAwaiter().GetResult(), click, jumpStart, jump, collect, jingle.GetAwaiter().GetResult());
    }
}
