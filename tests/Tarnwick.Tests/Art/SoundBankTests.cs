/*
 * Measures the samples of the synthesised sounds: length, channels, loudness, offset from zero,
 * silence at the ends and the join of the looping music. The bank is generated once for the class
 * and the tests only read it, finding a sound by its name. Two tests step outside that pattern:
 * one drives a SynthBuffer directly to show how writes wrap round a loop, the other generates a
 * second bank to prove that the result is repeatable.
 */
using Tarnwick.Art;
using Tarnwick.Platform.Audio;

namespace Tarnwick.Tests.Art;

public class SoundBankTests
{
    static readonly SoundBank Bank = SoundBank.Generate();

    /// <summary>
    /// Single throws when a name is missing or used twice, so a renamed clip fails here.
    /// </summary>
    static AudioClip Clip(string name) => Bank.All.Single(c => c.Name == name);

    public static TheoryData<string> Names => new() { "gameMusics", "clickSound", "jumpStartSound", "jumpSound", "collectSound", "gameOverMusic" };

    /// <summary>
    /// The looping music is left out because it need not end in silence; the seam test holds its
    /// ends together instead.
    /// </summary>
    public static TheoryData<string> Effects => new() { "clickSound", "jumpStartSound", "jumpSound", "collectSound", "gameOverMusic" };

    [Theory]
    [InlineData("gameMusics", 16.0, 64.0, 2)]
    [InlineData("clickSound", 0.02, 0.06, 1)]
    [InlineData("jumpStartSound", 0.1, 0.2, 1)]
    [InlineData("jumpSound", 0.1, 0.2, 1)]
    [InlineData("collectSound", 0.2, 0.3, 1)]
    [InlineData("gameOverMusic", 1.5, 2.5, 2)]
    public void Each_sound_has_its_length_and_layout(string name, double min, double max, int channels)
    {
        var c = Clip(name);
        Assert.InRange(c.Length, min, max);
        Assert.Equal(channels, c.Channels);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_audible_below_clipping_and_centred_on_zero(string name)
    {
        var s = Clip(name).Samples;
        float peak = 0f;
        double sum = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            peak = Math.Max(peak, MathF.Abs(x));
            sum += x;
        }
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.InRange(sum / s.Length, -0.005, 0.005);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void One_time_sounds_open_and_close_at_silence(string name)
    {
        var c = Clip(name);
        var s = c.Samples;
        for (int ch = 0; ch < c.Channels; ch++)
        {
            Assert.InRange(s[ch], -0.01f, 0.01f);
            // Samples are interleaved, so in stereo s[^2] is the last left sample and s[^1] the
            // last right one.
            Assert.InRange(s[^(c.Channels - ch)], -0.01f, 0.01f);
        }
    }

    [Fact]
    public void The_music_is_whole_bars_and_its_seam_is_no_bigger_a_step_than_the_music_itself_makes()
    {
        var c = Bank.GameMusic;
        Assert.Equal(0, c.FrameCount % (AudioSystem.SampleRate * 2)); // a bar at 120 bpm is 2 s
        var s = c.Samples;
        for (int ch = 0; ch < 2; ch++)
        {
            var steps = new float[c.FrameCount - 1];
            for (int i = 0; i + 1 < c.FrameCount; i++) steps[i] = MathF.Abs(s[(i + 1) * 2 + ch] - s[i * 2 + ch]);
            Array.Sort(steps);
            float typical = steps[(int)(steps.Length * 0.99)];
            // The seam is the jump from the last frame back to frame 0, which is heard on each
            // repeat.
            float seam = MathF.Abs(s[ch] - s[(c.FrameCount - 1) * 2 + ch]);
            Assert.True(seam < 0.05f && seam <= typical, $"channel {ch}: seam step {seam}, 99% of steps under {typical}");
        }
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void A_tail_written_past_the_end_of_a_loop_lands_at_its_start(bool wrap, float expected)
    {
        var buf = new SynthBuffer(100, wrap);
        // With wrapping, frame 105 of 100 lands at 5, and the echo 60 frames later adds 0.5 * 0.5
        // = 0.25 at 65. Without it, the write is dropped and there is nothing to echo.
        buf.Add(105, 0.5f, 0.5f);
        buf.Echo(delay: 60, feedback: 0.5f, taps: 1);

        Assert.Equal(expected, buf.L[5]);
        Assert.Equal(expected * 0.5f, buf.R[65]);
    }

    [Fact]
    public void Generating_again_gives_the_same_sounds()
    {
        var again = SoundBank.Generate();
        for (int i = 0; i < Bank.All.Count; i++)
            Assert.True(Bank.All[i].Samples.SequenceEqual(again.All[i].Samples), Bank.All[i].Name);
    }
}
