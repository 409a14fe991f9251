/*
 * Checks the audio manager's set-up, music, effects and mute choices by reading the state of its
 * two sources and, where silence matters, the mixed samples. AudioManagerFixture supplies a host
 * whose two scenes each create a manager, with the first scene loaded and one frame run so that
 * set-up is done. Tests then call the manager, step the host to move playback on, and look at the
 * music source (index 0) or the effects source (index 1). Mute cases go by name through the
 * Operations table, which also serves the test of calls made before set-up.
 */
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

public class AudioManagerTests
{
    [Fact]
    public void Set_up_collects_music_then_effects_and_sets_the_music_volume()
    {
        using var f = new AudioManagerFixture();
        var own = f.Manager.GameObject;
        var sources = new List<AudioSource>();
        own.GetAll(sources);

        // Compares order as well as content: the music source must be the first on the object and
        // effects the second, since the fixture and the manager's callers pick them by index.
        Assert.Equal(sources, f.Manager.audioSources);
        Assert.Equal(0.6f, f.Music.Volume);
        Assert.Equal(1.0f, f.Effects.Volume);
        Assert.True(own.KeepAcrossLoads);
    }

    [Fact]
    public void A_scene_load_keeps_the_first_manager_and_its_music_runs_on()
    {
        using var f = new AudioManagerFixture();
        var first = f.Manager;
        first.PlayGameMusic();
        f.Host.Step(30);
        float before = f.Music.Time;

        f.Host.Scenes.Load(AudioManagerFixture.Second);
        f.Host.Step(30);

        Assert.Same(first, AudioManager.instance);
        Assert.False(first.IsRemoved);
        Assert.True(f.Music.IsPlaying);
        // Thirty frames at 60 a second add 0.5 s. A restart or a gap during the load would leave
        // the time short of that.
        Assert.Equal(before + 30 / 60f, f.Music.Time, 2);
        var objects = f.Host.Roots.Where(o => o.Name == "AudioManager").ToList();
        // One object is the survivor, the other was built by the second scene. The newcomer has
        // lost its manager component but still has its two sources, and is not marked to outlive
        // the next load.
        Assert.Equal(2, objects.Count);
        var newcomer = Assert.Single(objects, o => o != first.GameObject);
        Assert.Null(newcomer.Get<AudioManager>());
        Assert.Equal(2, newcomer.Components.OfType<AudioSource>().Count());
        Assert.False(newcomer.KeepAcrossLoads);
    }

    [Fact]
    public void A_manager_whose_object_was_destroyed_gives_way_to_the_next()
    {
        using var f = new AudioManagerFixture();
        var first = f.Manager;
        // Destroyed before the second scene builds its own manager, so that one must register
        // instead of stepping aside for a dead instance.
        first.GameObject.Destroy();

        f.Host.Scenes.LoadNow(AudioManagerFixture.Second);
        f.Host.Step();

        Assert.NotSame(first, AudioManager.instance);
        Assert.False(f.Manager.IsRemoved);
        Assert.Equal(0.6f, f.Music.Volume);
    }

    /// <summary>
    /// Each case runs its calls in order and then checks both volumes, so a call that touched the
    /// wrong source would show. The last one unmutes only the music and expects effects to stay at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "MuteMusic" }, 0.0f, 1.0f)]
    [InlineData(new[] { "MuteMusic", "UnMuteMusic" }, 0.6f, 1.0f)]
    [InlineData(new[] { "MuteSFX" }, 0.6f, 0.0f)]
    [InlineData(new[] { "MuteSFX", "UnMuteSFX" }, 0.6f, 1.0f)]
    [InlineData(new[] { "MuteMusic", "MuteSFX", "UnMuteMusic" }, 0.6f, 0.0f)]
    public void Mute_operations_set_the_volumes(string[] calls, float music, float effects)
    {
        using var f = new AudioManagerFixture();
        foreach (var call in calls) Call(f.Manager, call);

        Assert.Equal(music, f.Music.Volume);
        Assert.Equal(effects, f.Effects.Volume);
    }

    [Fact]
    public void Muted_music_still_switches_clips_and_plays_and_unmuting_makes_it_heard()
    {
        using var f = new AudioManagerFixture();
        var m = f.Manager;
        m.MuteMusic();

        m.PlayGameMusic();
        Assert.Same(m.gameMusics, f.Music.Clip);
        Assert.True(f.Music.IsPlaying && f.Music.Loop);
        m.PlayGameOverMusic();
        Assert.Same(m.gameOverMusic, f.Music.Clip);
        Assert.True(f.Music.IsPlaying);
        // The source counts as playing yet adds nothing to the mix: muting works through the
        // volume and does not stop playback.
        Assert.Equal(0f, f.MixPeak());

        m.UnMuteMusic();
        // A volume change is ramped in over GainRampFrames, so this block's peak is thrown away
        // and the next one is measured after the ramp.
        f.MixPeak(AudioSource.GainRampFrames);
        Assert.True(f.MixPeak() > 0.05f);
    }

    [Fact]
    public void Game_over_music_replaces_the_run_music_and_plays_once()
    {
        using var f = new AudioManagerFixture();
        var m = f.Manager;
        m.PlayGameMusic();
        f.Host.Step(10);

        m.PlayGameOverMusic();
        Assert.False(f.Music.Loop);
        Assert.Equal(0f, f.Music.Time);
        // Rounded up to whole frames: a clip of 2.5 s gives 150. Playback must still run after 148
        // frames and have ended after 151, which leaves a little room for rounding on either side.
        int frames = (int)MathF.Ceiling(m.gameOverMusic!.Length * 60f);
        f.Host.Step(frames - 2);
        Assert.True(f.Music.IsPlaying);
        f.Host.Step(3);

        Assert.False(f.Music.IsPlaying);
    }

    [Fact]
    public void Pausing_and_playing_the_run_music_again_resumes_it()
    {
        using var f = new AudioManagerFixture();
        f.Manager.PlayGameMusic();
        f.Host.Step(60);
        f.Manager.PauseGameMusic();
        f.Host.Step(60);
        Assert.True(f.Music.IsPaused);

        f.Manager.PlayGameMusic();

        Assert.True(f.Music.IsPlaying);
        // Only the 60 frames before the pause count, which is 1 s. The 60 frames spent paused add
        // nothing, and a restart would read 0.
        Assert.Equal(1f, f.Music.Time, 2);
        f.Manager.StopGameMusic();
        Assert.False(f.Music.IsPlaying || f.Music.IsPaused);
    }

    [Fact]
    public void Effects_overlap_as_one_shots_and_muting_silences_them_without_cutting_them()
    {
        using var f = new AudioManagerFixture();
        var m = f.Manager;
        m.PlayJumpStartSound();
        f.Host.Step();
        m.PlayJumpStartSound();
        m.PlayCollectSound();

        // Two jump starts and one collect sound: the second jump start joins the first instead of
        // replacing it. One-shots leave the source's own clip and loop flag untouched.
        Assert.Equal(3, f.Effects.ActiveOneShots);
        Assert.Null(f.Effects.Clip);
        Assert.False(f.Effects.Loop);

        m.MuteSFX();
        // Mixes past the fade to silence first; the short block after it must then be exactly 0
        // while the three one-shots are still active.
        f.MixPeak(AudioSource.GainRampFrames);
        Assert.Equal(0f, f.MixPeak(64));
        Assert.Equal(3, f.Effects.ActiveOneShots);
    }

    [Theory]
    [InlineData(0, 0, 1.0f, 0.6f)]
    [InlineData(1, 0, 0.0f, 0.6f)]
    [InlineData(0, 1, 1.0f, 0.0f)]
    [InlineData(1, 1, 0.0f, 0.0f)]
    public void Stored_mute_choices_apply_when_the_manager_sets_up(int soundMute, int musicMute, float effects, float music)
    {
        // Filled before the fixture is built, because the manager reads the choices during set-up.
        // The closing checks make sure that applying them does not rewrite what was stored.
        var store = new MemoryPreferences();
        store.SetInt(RecordKeys.SoundMute, soundMute);
        store.SetInt(RecordKeys.MusicMute, musicMute);

        using var f = new AudioManagerFixture(store);

        Assert.Equal(effects, f.Effects.Volume);
        Assert.Equal(music, f.Music.Volume);
        Assert.Equal(soundMute, store.GetInt(RecordKeys.SoundMute));
        Assert.Equal(musicMute, store.GetInt(RecordKeys.MusicMute));
    }

    [Fact]
    public void Calls_before_set_up_do_nothing_instead_of_failing()
    {
        using var host = TestHost.Create();
        // No frame has run yet, so the manager is registered but both source slots are still null.
        // The calls below must cope with that, and the step after them completes the set-up with
        // the usual music volume.
        AudioManager.CreateObject(host);
        var early = AudioManager.instance!;
        Assert.Equal([null, null], early.audioSources);

        foreach (var call in Operations.Values) call(early);
        host.Step();

        Assert.Equal(0.6f, early.audioSources[0]!.Volume);
    }

    // Each operation by its name in the cases above, as a call the compiler checks.
    static readonly Dictionary<string, Action<AudioManager>> Operations = new()
    {
        [nameof(AudioManager.PlayGameMusic)] = m => m.PlayGameMusic(),
        [nameof(AudioManager.PlayGameOverMusic)] = m => m.PlayGameOverMusic(),
        [nameof(AudioManager.PauseGameMusic)] = m => m.PauseGameMusic(),
        [nameof(AudioManager.StopGameMusic)] = m => m.StopGameMusic(),
        [nameof(AudioManager.PlayClickSound)] = m => m.PlayClickSound(),
        [nameof(AudioManager.PlayJumpSound)] = m => m.PlayJumpSound(),
        [nameof(AudioManager.PlayCollectSound)] = m => m.PlayCollectSound(),
        [nameof(AudioManager.PlayJumpStartSound)] = m => m.PlayJumpStartSound(),
        [nameof(AudioManager.MuteMusic)] = m => m.MuteMusic(),
        [nameof(AudioManager.UnMuteMusic)] = m => m.UnMuteMusic(),
        [nameof(AudioManager.MuteSFX)] = m => m.MuteSFX(),
        [nameof(AudioManager.UnMuteSFX)] = m => m.UnMuteSFX(),
    };

    /// <summary>
    /// A name missing from the table throws, so a misspelt case fails instead of passing without a
    /// call.
    /// </summary>
    static void Call(AudioManager m, string name) => Operations[name](m);
}
