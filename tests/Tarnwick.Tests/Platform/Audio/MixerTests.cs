/*
 * Checks the samples the audio mixer produces for playback, volume, pausing, limiting and memory
 * use. AudioFixture supplies a host with one source, and its Ramp clip gives each frame a
 * different value, so a mixed sample reveals the playback position. Mixing is what moves playback
 * on: a test sets up the source, mixes a number of frames and compares the left channel with
 * RampAt. The levels of a single ramp stay under the limiter's knee, so they come out unchanged.
 */
using Tarnwick.Platform.Audio;
using static Tarnwick.Tests.Platform.Audio.AudioFixture;

namespace Tarnwick.Tests.Platform.Audio;

public class MixerTests
{
    /// <summary>
    /// Clip length in frames. A ramp of this length rises by 0.0005 a frame, which the comparisons
    /// to six decimals can tell apart.
    /// </summary>
    const int N = 1000;

    [Fact]
    public void A_looping_clip_wraps_to_its_start()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Loop = true;
        f.Source.Play();

        // 1500 frames from a clip of 1000: indexes 0 to 999 hold the first pass and 1000 to 1499
        // the first half of the second, so the last sample is frame 499 and the time stands at
        // frame 500.
        var left = f.MixLeft(N + N / 2);

        Assert.Equal(RampAt(N - 1, N), left[N - 1], 6);
        Assert.Equal(RampAt(0, N), left[N], 6);
        Assert.Equal(RampAt(N / 2 - 1, N), left[^1], 6);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(N / 2 / (float)AudioSystem.SampleRate, f.Source.Time, 6);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_the_rest_is_silence()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Play();

        var left = f.MixLeft(N + 50);

        Assert.Equal(RampAt(N - 1, N), left[N - 1], 6);
        Assert.All(left[N..], s => Assert.Equal(0f, s));
        Assert.False(f.Source.IsPlaying);
        // A finished clip must also give up its voice, not just fall silent.
        Assert.Equal(0, f.Host.Audio.ActiveVoices);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    public void Source_and_master_volume_scale_the_samples(float volume, float master)
    {
        using var f = new AudioFixture();
        f.Host.Audio.MasterVolume = master;
        // Set before Play, so the full effect is there from the first sample; a change during
        // playback glides instead.
        f.Source.Volume = volume;
        f.Source.Clip = Ramp(N);
        f.Source.Play();

        var left = f.MixLeft(N);

        for (int i = 0; i < N; i += 97) Assert.Equal(RampAt(i, N) * volume * master, left[i], 6);
    }

    [Fact]
    public void A_volume_change_glides_over_a_few_milliseconds_then_holds()
    {
        using var f = new AudioFixture();
        // The clip has to outlast the glide, or the zero at the end could come from the clip
        // running out.
        f.Source.Clip = Flat(4 * N, 0.5f);
        f.Source.Play();
        // Gets the voice sounding at full volume first, so that the next line is a change during
        // playback.
        f.MixLeft(10);
        f.Source.Volume = 0f;

        var left = f.MixLeft(AudioSource.GainRampFrames + 10);

        Assert.True(left[0] > 0.45f, "no step down to silence in one sample");
        for (int i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1]);
        Assert.Equal(0f, left[^1]);
    }

    [Fact]
    public void Pause_keeps_the_position_and_play_resumes_there()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Play();
        // Plays frames 0 to 299, so the next one due is frame 300, with the value 0.25. The 200
        // silent frames mixed during the pause must not move that position.
        f.MixLeft(300);

        f.Source.Pause();
        var paused = f.MixLeft(200);
        Assert.True(f.Source.IsPaused);
        Assert.False(f.Source.IsPlaying);
        Assert.All(paused, s => Assert.Equal(0f, s));

        f.Source.Play();
        Assert.Equal(RampAt(300, N), f.MixLeft(1)[0], 6);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("play again")]
    [InlineData("new clip")]
    public void Stop_play_again_and_a_new_clip_start_from_the_beginning(string action)
    {
        using var f = new AudioFixture();
        var other = Ramp(N, "other");
        f.Source.Clip = Ramp(N);
        f.Source.Play();
        f.MixLeft(300);

        // "play again" has no case on purpose of the test: the Play below then hits a source that
        // is still playing, and must restart it. A restart gives 0.1, where going on from frame
        // 300 would give 0.25.
        switch (action)
        {
            case "stop": f.Source.Stop(); Assert.False(f.Source.IsPlaying); break;
            case "new clip": f.Source.Clip = other; Assert.False(f.Source.IsPlaying); break;
        }
        f.Source.Play();

        Assert.Equal(RampAt(0, N), f.MixLeft(1)[0], 6);
    }

    [Fact]
    public void Mono_sounds_in_both_channels_and_stereo_keeps_its_sides()
    {
        using var f = new AudioFixture();
        // Samples alternate left and right, so this is two frames. The mono one-shot adds 0.1 to
        // both sides: 0.2 becomes 0.3 on the left and -0.3 becomes -0.2 on the right.
        f.Source.Clip = new AudioClip("lr", 2, [0.2f, -0.3f, 0.4f, -0.5f]);
        f.Source.PlayOneShot(Flat(2, 0.1f));
        f.Source.Play();

        var stereo = new float[4];
        f.Host.Audio.Mix(stereo);

        Assert.Equal([0.3f, -0.2f, 0.5f, -0.4f], stereo.Select(s => MathF.Round(s, 5)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(-0.7f, -0.7f)]
    public void The_limiter_leaves_normal_levels_alone(float input, float expected) =>
        Assert.Equal(expected, AudioSystem.SoftLimit(input), 6);

    [Fact]
    public void Loud_overlaps_are_held_below_full_scale()
    {
        using var f = new AudioFixture();
        // Four voices at 0.9 add up to 3.6, far over full scale. The limiter must bring that down
        // to its ceiling at most, without pushing it below the level of a single voice.
        for (int i = 0; i < 4; i++) f.Source.PlayOneShot(Flat(N, 0.9f));

        var left = f.MixLeft(N);

        Assert.All(left, s => Assert.InRange(s, 0.9f, AudioSystem.Ceiling));
        Assert.Equal(AudioSystem.Ceiling, AudioSystem.SoftLimit(1000f), 6);
        Assert.Equal(-AudioSystem.Ceiling, AudioSystem.SoftLimit(-1000f), 6);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        using var f = new AudioFixture();
        f.Source.Clip = Ramp(N);
        f.Source.Loop = true;
        f.Source.Play();
        var buffer = new float[735 * 2];
        void Play()
        {
            for (int i = 0; i < 200; i++)
            {
                // A one-shot of 1000 frames ends within two buffers of 735, so a round covers
                // voices starting and finishing as well as steady mixing.
                if (i % 10 == 0) f.Source.PlayOneShot(f.Source.Clip);
                f.Host.Audio.Mix(buffer);
                f.Host.Audio.Advance(735);
            }
        }
        // A first round pays for what is made once. Of the rounds after it, one may still see the runtime allocate
        // on this thread while it recompiles a method (it did under load); an allocation of the mix's own shows in
        // every round.
        Play();
        long fewest = long.MaxValue;
        // Stops at the first round that allocates nothing, since one such round is enough to show
        // that the mix itself needs no memory.
        for (int round = 0; round < 3 && fewest != 0; round++)
        {
            // This counter covers the current thread alone, so other threads cannot disturb the
            // figure; it works because Mix is called directly from here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }
}
