using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;
using BotPlay = Tarnwick.Tests.Replays.BotRecordings.BotPlay;

namespace Tarnwick.Tests.Replays;

public class RunSignalsTests
{
    static ReplayVerdict Verify(byte[] bytes)
    {
        var verdict = ReplayVerifier.Verify(bytes);
        Assert.True(verdict.Verified, verdict.Reason);
        return verdict;
    }

    // The ordinary bot as it ships: its runs are what people's look like to the signals, and none is held.
    [Fact]
    public void Ordinary_runs_of_the_default_bot_fire_no_signal()
    {
        var runs = BotRecordings.Runs(60, new BotPlay(), seed: 21);
        Assert.Equal(60, runs.Count);
        var fired = runs.Select(Verify).Where(v => v.Signals.Count > 0).Select(v => $"{v.Header!.Seed}: {string.Join("; ", v.Signals)}").ToList();
        Assert.Empty(fired);
    }

    // Slips off, the bot never loses: past the calibrated stretch it is held, and the verdict is the one it gets anyway.
    [Fact]
    public void A_long_run_of_the_bot_with_its_slips_off_fires_the_no_slip_signal()
    {
        var bytes = BotRecordings.LongRun(9, new BotPlay(), seed: 3);
        Assert.NotNull(bytes);
        var verdict = Verify(bytes!);
        var header = ReplaySamples.Read(bytes!).Header;
        Assert.Equal(header.ClaimedScore, verdict.Score);
        Assert.True(verdict.Score > RunSignals.NoSlipPointsLimit, $"score {verdict.Score}");
        Assert.Contains(verdict.Signals, s => s.Contains("points in a row with no slip"));
    }

    // A bot whose timing is exact (a cheater's): its spread gives it away within a few minutes, long before the no-slip stretch.
    [Fact]
    public void A_bot_with_exact_timing_fires_the_spread_signal_within_three_minutes()
    {
        var verdict = Verify(BotRecordings.LongRun(3, new BotPlay(TimingSpread: 0), seed: 4)!);
        var line = Assert.Single(verdict.Signals);
        Assert.Matches(@"^jump timing spread \d+\.\d ms over \d+ jumps", line);
    }

    // Exact timing aimed at the top of the jump: every jump lands within a frame of ideal.
    [Fact]
    public void A_bot_timed_to_the_ideal_fires_the_streak_signal()
    {
        var bytes = BotRecordings.LongRun(2, new BotPlay(TimingSpread: 0, Lead: RunSignals.IdealLeadSeconds + 1 / 120f), seed: 7)!;
        var verdict = Verify(bytes);
        var streak = Assert.Single(verdict.Signals, s => s.Contains("jumps in a row within 1 frame of ideal"));
        Assert.True(int.Parse(streak.Split(' ')[0]) >= RunSignals.PreciseStreakLimit, streak);
    }

    // 8x slow motion: every frame claims 2 ms of the player's time. The run verifies, and both frame-time signals fire.
    [Fact]
    public void A_run_in_slow_motion_fires_the_slow_motion_signals()
    {
        var bytes = BotRecordings.Runs(1, new BotPlay(FrameSeconds: 0.002f), seed: 5)[0];
        var verdict = Verify(bytes);
        Assert.Contains(verdict.Signals, s => s.StartsWith("median frame time 2.0 ms: faster than any display"));
        Assert.Contains(verdict.Signals, s => s.Contains("frames in a row shorter than half the 60 Hz display's 16.7 ms: slow motion"));
    }

    // What is slow depends on the display the header names: 60 Hz frames are impossible on a 20 Hz display (whose
    // frames last 50 ms) and ordinary on a faster one (the game draws 60 a second at most).
    [Fact]
    public void The_slow_motion_stretch_is_measured_against_the_refresh_rate_in_the_header()
    {
        var ordinary = ReplaySamples.Read(ReplaySamples.Runs.MaxBy(b => ReplaySamples.Read(b).FrameCount)!);
        Assert.True(ordinary.FrameCount > RunSignals.SlowStretchFrames);
        byte[] At(int hz) => ReplayFile.Write(ordinary.Header with { RefreshRate = hz }, ordinary.FrameCount, ordinary.Frames);
        Assert.Empty(Verify(At(60)).Signals);
        Assert.Empty(Verify(At(144)).Signals);
        Assert.Empty(Verify(At(0)).Signals); // not known: taken as 60
        var line = Assert.Single(Verify(At(20)).Signals);
        Assert.EndsWith("frames in a row shorter than half the 20 Hz display's 50.0 ms: slow motion", line);

        var quick = BotRecordings.Runs(1, new BotPlay(FrameSeconds: 0.006f), seed: 6)[0];
        Assert.Contains(Verify(quick).Signals, s => s.EndsWith("half the 60 Hz display's 16.7 ms: slow motion"));
    }

    // The header says what the recorder saw: the display's rate and whether the bot played.
    [Fact]
    public void The_header_carries_the_refresh_rate_and_the_bot_mark_and_reads_them_back()
    {
        var bytes = ReplaySamples.Runs[0];
        Assert.True(ReplayFile.TryReadHeader(bytes, out var header, out var reason), reason);
        Assert.Equal(60, header!.RefreshRate);
        Assert.True(header.PlayedByBot);
        Assert.True(Verify(bytes).PlayedByBot);

        var replay = ReplaySamples.Read(bytes);
        var changed = ReplayFile.Write(replay.Header with { RefreshRate = 144, PlayedByBot = false }, replay.FrameCount, replay.Frames);
        Assert.True(ReplayFile.TryReadHeader(changed, out var back, out reason), reason);
        Assert.Equal((144, false), (back!.RefreshRate, back.PlayedByBot));
        var verdict = Verify(changed);
        Assert.False(verdict.PlayedByBot);
        // The mark says who played, not how: the verdict and the score stay.
        Assert.Equal(replay.Header.ClaimedScore, verdict.Score);
    }

    // A person's run (keys pressed by hand, no bot attached) carries no mark.
    [Fact]
    public void A_run_played_without_the_bot_carries_no_bot_mark()
    {
        using var f = new RunFixture();
        byte[]? bytes = null;
        ReplayRecorder.Of(f.Host)!.Recorded += (_, b) => bytes = b;
        f.Settle();
        f.Press(GameSceneKeys.RedJump);
        f.Seconds(1.5);
        f.LoseOnRed();
        f.Press(GameSceneKeys.Decline);
        Assert.True(f.Host.StepUntil(() => bytes is not null, 600), "no replay was written");
        // (The fixture put the fatal shape on the lane by hand, so the run does not verify; its header is what counts here.)
        Assert.False(ReplaySamples.Read(bytes!).Header.PlayedByBot);
    }

    // The ideal the signals measure against is where the jump tops out: a press, then its top that long after the frame began.
    [Fact]
    public void A_jump_tops_out_the_ideal_lead_after_its_press()
    {
        using var f = new RunFixture();
        f.Settle();
        double pressedAt = f.Host.Clock.PreciseTime;
        f.Host.Script.Press(GameSceneKeys.RedJump);
        f.Host.Step();
        float highest = f.Red.Position.Y;
        double topAt = f.Host.Clock.PreciseTime;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            if (f.Red.Position.Y > highest) (highest, topAt) = (f.Red.Position.Y, f.Host.Clock.PreciseTime);
        }
        // The press was read at the start of the frame that followed pressedAt; the top is reached within that frame.
        double lead = topAt - pressedAt;
        Assert.InRange(lead, RunSignals.IdealLeadSeconds - f.Host.FrameSeconds, RunSignals.IdealLeadSeconds + f.Host.FrameSeconds);
    }

    static readonly ReplayHeader Unknown = new(ReplayFile.FormatVersion, SimulationIdentity.Current, 0, "", DateTime.UnixEpoch, null, 0, 0);

    static void Step(RunFixture f, RunSignals signals, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            signals.FrameEnded(f.Host);
        }
    }

    // Measured on a live run: a jump meant for a shape is timed against it, to within a frame.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(0.3f)]
    public void A_jump_is_measured_against_the_shape_it_answers(float early)
    {
        using var f = new RunFixture();
        f.Settle();
        var signals = new RunSignals(Unknown);
        Step(f, signals, 2);
        // A foreign shape on the ground wants a hop; the press comes `early` seconds before the ideal.
        float speed = MathF.Abs(f.Run.speed);
        string foreign = ShapeCatalog.Red.First(s => s.Key != f.Run.redKey).Key;
        f.Place(foreign, GameSceneValues.PlayerX + speed * (RunSignals.IdealLeadSeconds + early), air: false);
        f.Host.Script.Press(GameSceneKeys.RedJump);
        Step(f, signals, 1);
        var (jumps, mean, _) = signals.Timing();
        Assert.Equal(1, jumps);
        Assert.InRange(mean, early - f.Host.FrameSeconds, early + f.Host.FrameSeconds);
    }

    // Jumps at an empty lane: none is timed, and once they are many and most, the signal fires.
    [Fact]
    public void Jumps_with_no_shape_near_fire_their_signal_once_they_are_many()
    {
        using var f = new RunFixture();
        f.Settle();
        var signals = new RunSignals(Unknown);
        Step(f, signals, 1); // a lift is seen against the frame before
        for (int i = 0; i < RunSignals.IdleJumpsMinimum; i++)
        {
            Assert.DoesNotContain(signals.Fired(), s => s.Contains("no shape near"));
            f.Host.Script.Press(i % 2 == 0 ? GameSceneKeys.RedJump : GameSceneKeys.BlueJump);
            Step(f, signals, 60);
        }
        Assert.Equal(0, signals.Timing().Jumps);
        Assert.Equal([$"{RunSignals.IdleJumpsMinimum} of {RunSignals.IdleJumpsMinimum} jumps with no shape near"], signals.Fired());
    }

    [Fact]
    public void The_verify_command_prints_each_signal_after_the_verdict()
    {
        using var folder = new TempFolder();
        string slow = folder.File("slow.replay");
        File.WriteAllBytes(slow, BotRecordings.Runs(1, new BotPlay(FrameSeconds: 0.002f), seed: 5)[0]);
        var output = new StringWriter();
        Assert.Equal(0, VerifyCommand.Run([slow], output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"{slow}: verified, score", lines[0]);
        Assert.Equal(2, lines.Length - 1);
        Assert.All(lines[1..], l => Assert.StartsWith($"{slow}: signal: ", l));
    }
}
