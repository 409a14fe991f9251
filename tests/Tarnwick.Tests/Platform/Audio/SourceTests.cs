/*
 * Checks how an audio source plays its own clip beside its one-shots, and how clips are built and
 * filled. A test builds an AudioFixture, starts sounds on f.Source and pulls frames through
 * f.MixLeft, whose left-channel samples show what was audible. Mixing also moves playback on, so
 * the order and size of the MixLeft calls decide how far each sound has got. Two tests advance
 * f.Host by frames instead, to show that time passes for a source without a device or a direct
 * mix.
 */
using Tarnwick.Platform.Audio;
using static Tarnwick.Tests.Platform.Audio.AudioFixture;

namespace Tarnwick.Tests.Platform.Audio;

public class SourceTests
{
    /// <summary>
    /// Length in frames of the usual test clip; the amounts mixed below are chosen against it.
    /// </summary>
    const int N = 1000;

    [Fact]
    public void One_shots_overlap_and_leave_the_sources_own_clip_alone()
    {
        using var f = new AudioFixture();
        var own = Ramp(N, "own");
        f.Source.Clip = own;
        f.Source.PlayOneShot(Flat(N, 0.1f));
        f.MixLeft(100);
        f.Source.PlayOneShot(Flat(N, 0.2f));

        // The first shot is 100 frames in and the second just begins. Both are flat, so position
        // does not matter and the sum is 0.1 + 0.2 = 0.3.
        var left = f.MixLeft(1);

        Assert.Equal(2, f.Source.ActiveOneShots);
        Assert.Equal(0.3f, left[0], 5);
        Assert.Same(own, f.Source.Clip);
        // IsPlaying speaks of the source's own clip, which was assigned but not started, so two
        // sounding shots leave it false.
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void Muting_silences_one_shots_already_sounding_without_ending_them()
    {
        using var f = new AudioFixture();
        f.Source.PlayOneShot(Flat(4 * N, 0.5f));
        f.MixLeft(10);

        f.Source.Volume = 0f;
        // The gain glides to a new volume instead of jumping, so two ramp lengths are mixed and
        // just the last sample has to be zero. The shot is 4000 frames long so that it outlives
        // this.
        var left = f.MixLeft(2 * AudioSource.GainRampFrames);

        Assert.Equal(1, f.Source.ActiveOneShots);
        Assert.Equal(0f, left[^1]);
    }

    /// <summary>
    /// The shots start 10 frames apart, so one is clearly nearest its end. The closing mix would
    /// bring the first to 80 + 1 + 925 = 1006, past its 1000 frames, while the second reaches 996
    /// and still sounds; a level of 0.12 there shows which one made way.
    /// </summary>
    [Fact]
    public void Past_the_limit_a_one_shot_replaces_the_one_nearest_its_end()
    {
        using var f = new AudioFixture();
        for (int i = 0; i < AudioSource.MaxOneShots; i++)
        {
            f.Source.PlayOneShot(Flat(N, 0.01f));
            f.MixLeft(10);
        }
        f.Source.PlayOneShot(Flat(N, 0.05f));

        // Seven old shots of 0.01 and the new one: the first shot (80 frames in) made way.
        Assert.Equal(0.12f, f.MixLeft(1)[0], 5);
        Assert.Equal(AudioSource.MaxOneShots, f.Source.ActiveOneShots);
        // Past the point where the first shot would have ended, all eight still sound.
        Assert.Equal(0.12f, f.MixLeft(N - 75)[^1], 5);
    }

    [Fact]
    public void Stop_ends_one_shots_too_and_pause_lets_them_finish()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Play();
        f.Source.PlayOneShot(Flat(N, 0.1f));

        f.Source.Pause();
        Assert.Equal(1, f.Source.ActiveOneShots);
        // The paused clip adds nothing, so the one-shot's 0.1 is the whole mix.
        Assert.Equal(0.1f, f.MixLeft(1)[0], 5);

        f.Source.Stop();
        Assert.Equal(0, f.Source.ActiveOneShots);
        Assert.Equal(0f, f.MixLeft(1)[0]);
    }

    [Fact]
    public void Hiding_the_object_stops_its_source_and_a_hidden_source_ignores_play()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Play();
        f.Source.PlayOneShot(Ramp(N));

        f.Speaker.Active = false;
        Assert.False(f.Source.IsPlaying);
        Assert.Equal(0, f.Source.ActiveOneShots);

        // Calls on a hidden source are dropped without an exception and take no voice in the
        // mixer.
        f.Source.Play();
        f.Source.PlayOneShot(Ramp(N));
        Assert.Equal(0, f.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void Time_moves_playback_on_without_a_device()
    {
        using var f = new AudioFixture();
        Assert.False(f.Host.Audio.IsAudible);
        f.Source.Clip = Flat(AudioSystem.SampleRate / 2, 0.1f); // half a second
        f.Source.Play();

        // A step is a sixtieth of a second, so the clip lasts 30 steps: 29 leave it playing, and
        // two more carry it past its end.
        f.Host.Step(29);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(29 / 60f, f.Source.Time, 3);

        f.Host.Step(2);
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void A_source_kept_across_a_scene_load_plays_on_and_the_others_leave_the_mixer()
    {
        using var f = new AudioFixture();
        f.Host.Scenes.Register("Next", h => h.CreateObject("other").Add<AudioSource>());
        var left = f.Host.CreateObject("left behind").Add<AudioSource>();
        left.Clip = Ramp(N);
        left.Play();
        f.Speaker.KeepAcrossLoads = true;
        f.Source.Clip = Flat(AudioSystem.SampleRate, 0.1f);
        f.Source.Play();
        f.Host.Step(10);
        float before = f.Source.Time;

        f.Host.Scenes.LoadNow("Next");
        f.Host.Step(10);

        Assert.True(f.Source.IsPlaying);
        Assert.True(f.Source.Time > before);
        Assert.True(left.IsRemoved);
        // The kept source and the one the new scene creates.
        Assert.Equal(2, f.Host.Audio.SourceCount);
    }

    /// <summary>
    /// Three channels break the mono-or-stereo rule; one sample for two channels is half a frame.
    /// </summary>
    [Theory]
    [InlineData(3, new float[] { 0.1f, 0.2f })]
    [InlineData(2, new float[] { 0.1f })]
    public void A_clip_is_mono_or_stereo_with_whole_frames(int channels, float[] samples)
    {
        var e = Record.Exception(() => new AudioClip("bad", channels, samples));
        Assert.NotNull(e);
        // Accepts subclasses too, so a more specific argument exception also passes.
        Assert.IsAssignableFrom<ArgumentException>(e);
    }

    [Fact]
    public void A_clip_whose_samples_come_later_starts_from_its_beginning_when_they_come()
    {
        using var f = new AudioFixture();
        var pending = AudioClip.Pending("later", 1, N);
        f.Source.Clip = pending;
        f.Source.Loop = true;
        f.Source.Play();
        f.Source.PlayOneShot(AudioClip.Pending("effect", 1, N)); // skipped, not held back

        Assert.All(f.MixLeft(300), s => Assert.Equal(0f, s));
        Assert.Equal(0f, f.Source.Time);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(0, f.Source.ActiveOneShots);

        var samples = new float[N];
        // Begins at 1/1000, not 0, so the first sample can be told from silence and a start even
        // one frame late would fail the comparison.
        for (int i = 0; i < N; i++) samples[i] = (i + 1) / (float)N;
        pending.Fill(samples);
        var left = f.MixLeft(3);
        Assert.Equal(samples[..3], left);
        Assert.Throws<InvalidOperationException>(() => pending.Fill(samples));
        Assert.Throws<ArgumentException>(() => AudioClip.Pending("short", 1, N).Fill(new float[N - 1]));
    }

    [Fact]
    public void A_silent_clip_keeps_time_as_a_real_one_and_sounds_of_nothing()
    {
        using var f = new AudioFixture();
        f.Source.Clip = AudioClip.Silent("quiet", 2, N);
        f.Source.Play();
        Assert.All(f.MixLeft(N / 2), s => Assert.Equal(0f, s));
        Assert.True(f.Source.IsPlaying);
        // Twice 500 frames make the clip's 1000: its length counts frames, not the samples of both
        // channels.
        f.MixLeft(N / 2);
        Assert.False(f.Source.IsPlaying); // ended at its length, as a clip with samples would
    }
}
