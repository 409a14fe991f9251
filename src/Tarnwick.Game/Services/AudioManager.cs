using Tarnwick.Art;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Shared;

namespace Tarnwick.Services;

/// <summary>
/// The game's music and effects. One manager lives for the whole host: the first one created registers
/// in <see cref="instance"/> and keeps its object across scene loads; later ones remove themselves.
/// Its object carries two sources: music first, effects second. Muting is by volume only.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const float MusicVolume = 0.6f;
    public const float FullEffectsVolume = 1.0f;
    public const float MutedVolume = 0.0f;

    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static AudioManager? instance => GameHost.Current?.Find<AudioManager>();

    public AudioClip? gameMusics;
    public AudioClip? clickSound;
    public AudioClip? jumpSound;
    public AudioClip? collectSound;
    public AudioClip? gameOverMusic;
    public AudioClip? jumpStartSound;
    public AudioSource?[] audioSources = new AudioSource?[2];

    AudioSource? Music => audioSources.Length > 0 ? audioSources[0] : null;
    AudioSource? Effects => audioSources.Length > 1 ? audioSources[1] : null;

    /// <summary>
    /// Builds the manager's object for a scene: "AudioManager" with the music and effects sources and the
    /// six synthesised clips (silent ones when the mix reaches no speaker: nothing is made for no device).
    /// In a scene after the first, the newcomer steps aside for the registered one.
    /// </summary>
    public static GameObject CreateObject(GameHost host)
    {
        var bank = host.Audio.IsAudible ? SoundBank.ForDevice(host.CacheFolder, host.Log) : SoundBank.Silent;
        var o = host.CreateObject("AudioManager");
        o.Add<AudioSource>();
        o.Add<AudioSource>();
        o.Add(new AudioManager
        {
            gameMusics = bank.GameMusic,
            clickSound = bank.Click,
            jumpSound = bank.Jump,
            collectSound = bank.Collect,
            gameOverMusic = bank.GameOver,
            jumpStartSound = bank.JumpStart,
        });
        return o;
    }

    protected override void Created()
    {
        var registered = Host.Find<AudioManager>();
        if (registered == this) return;
        if (registered is null || registered.IsRemoved)
        {
            Host.Publish(this);
            GameObject.KeepAcrossLoads = true;
            return;
        }
        RemoveSelf();
    }

    protected override void SetUp()
    {
        var found = new List<AudioSource>();
        GameObject.GetAll(found);
        // Keep two slots even on a bare object, so a call finds an empty slot instead of failing.
        audioSources = new AudioSource?[Math.Max(2, found.Count)];
        for (int i = 0; i < found.Count; i++) audioSources[i] = found[i];
        // The settings panel stores the player's choices; apply them so a restart keeps the game as quiet as it was.
        ApplyLevels();
    }

    public void PlayGameMusic() => PlayOnMusic(gameMusics, loop: true);

    public void PlayGameOverMusic() => PlayOnMusic(gameOverMusic, loop: false);

    public void PauseGameMusic() => Music?.Pause();

    public void StopGameMusic() => Music?.Stop();

    public void PlayClickSound() => PlayOnEffects(clickSound);

    public void PlayJumpSound() => PlayOnEffects(jumpSound);

    public void PlayCollectSound() => PlayOnEffects(collectSound);

    public void PlayJumpStartSound() => PlayOnEffects(jumpStartSound);

    public void MuteMusic() => SetVolume(Music, MutedVolume);

    public void UnMuteMusic() => SetVolume(Music, MusicVolume * Level(RecordKeys.MusicVolume));

    public void MuteSFX() => SetVolume(Effects, MutedVolume);

    public void UnMuteSFX() => SetVolume(Effects, FullEffectsVolume * Level(RecordKeys.SoundVolume));

    /// <summary>Applies the stored volumes and mute switches (the settings panel calls it after each step).</summary>
    public void ApplyLevels()
    {
        if (Host.Store.GetInt(RecordKeys.MusicMute) != 0) MuteMusic(); else UnMuteMusic();
        if (Host.Store.GetInt(RecordKeys.SoundMute) != 0) MuteSFX(); else UnMuteSFX();
    }

    /// <summary>A volume record as a factor: missing is full, anything out of 0..100 is held to it.</summary>
    public float Level(string record) =>
        Host.Store.HasKey(record) ? Math.Clamp(Host.Store.GetInt(record), 0, 100) / 100f : 1f;

    void PlayOnMusic(AudioClip? clip, bool loop)
    {
        if (Music is not { } music) return;
        music.Loop = loop;
        music.Clip = clip;
        music.Play();
    }

    void PlayOnEffects(AudioClip? clip)
    {
        if (Effects is not { } effects) return;
        effects.Loop = false;
        effects.PlayOneShot(clip);
    }

    static void SetVolume(AudioSource? source, float volume)
    {
        if (source is not null) source.Volume = volume;
    }
}
