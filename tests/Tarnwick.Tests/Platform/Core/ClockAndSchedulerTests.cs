/*
 * Pins down how game time advances and how delayed calls, repeating calls and routines hang on it.
 * Make gives each test a host with one empty behaviour, through which calls and routines are
 * started. Nothing runs by itself: host.Step moves the clock by sixtieths of a second, so 60 steps
 * are one second at normal scale and each expected time or frame number can be counted out.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Core;

public class ClockAndSchedulerTests
{
    sealed class Host : Behaviour { }

    static (Tarnwick.Platform.Hosting.HeadlessHost host, Host b) Make()
    {
        var host = TestHost.Create();
        Host? b = null;
        // The scene callback has run by the time LoadScene returns, which is what makes the b!
        // below hold.
        host.LoadScene(h => b = h.CreateObject("o").Add(new Host()));
        return (host, b!);
    }

    [Fact]
    public void Time_scale_zero_stops_the_clock_but_not_real_time()
    {
        var (host, _) = Make();
        host.Step(60);
        Assert.Equal(1f, host.Clock.Time, 3);
        host.Clock.TimeScale = 0;
        host.Step(60);
        Assert.Equal(1f, host.Clock.Time, 3);
        Assert.Equal(0f, host.Clock.DeltaTime);
        // 120 steps were taken, 60 of them at scale zero: real time shows 2 seconds, game time 1.
        Assert.Equal(2.0, host.Clock.RealTime, 3);
        host.Clock.TimeScale = 0.5f;
        host.Step(60);
        Assert.Equal(1.5f, host.Clock.Time, 3);
    }

    [Fact]
    public void Long_frames_are_capped()
    {
        var (host, _) = Make();
        // A five-second frame moves the clock by no more than the cap.
        host.RunFrame(5f);
        Assert.Equal(GameClock.MaxFrameSeconds, host.Clock.Time, 5);
    }

    [Fact]
    public void Delayed_calls_follow_the_game_clock_and_stop_while_paused()
    {
        var (host, b) = Make();
        int calls = 0;
        b.Call(() => calls++, 0.5f);
        // Half a second is 30 steps. The 29 before the pause and the 2 after it add up to 31,
        // while the 100 paused ones count for nothing.
        host.Step(29);
        Assert.Equal(0, calls);
        host.Clock.TimeScale = 0;
        host.Step(100);
        Assert.Equal(0, calls);
        host.Clock.TimeScale = 1;
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step(100);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Repeating_call_keeps_its_cadence_and_ends_with_its_object()
    {
        var (host, b) = Make();
        var at = new List<float>();
        b.CallEvery(() => at.Add(host.Clock.Time), 1f, 1f);
        // One step beyond three seconds, so that float rounding cannot push the third call out of
        // the window.
        host.Step(60 * 3 + 1);
        Assert.Equal(3, at.Count);
        Assert.Equal([1f, 2f, 3f], at.Select(t => MathF.Round(t, 1)));
        b.GameObject.Destroy();
        host.Step(120);
        Assert.Equal(3, at.Count);
    }

    [Fact]
    public void Zero_delay_runs_at_the_next_scheduler_turn_not_inline()
    {
        var (host, b) = Make();
        int calls = 0;
        b.Call(() => calls++, 0f);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Routines_wait_for_next_frame_end_of_frame_and_conditions()
    {
        var (host, b) = Make();
        var journal = new List<string>();
        bool gate = false;
        IEnumerator<Wait> Steps()
        {
            journal.Add($"start@{host.Clock.Frame}");
            yield return Wait.EndOfFrame;
            journal.Add($"eof@{host.Clock.Frame}");
            yield return Wait.NextFrame;
            journal.Add($"next@{host.Clock.Frame}");
            yield return Wait.Until(() => gate);
            journal.Add($"gate@{host.Clock.Frame}");
            yield return Wait.Seconds(1f);
            journal.Add($"later@{host.Clock.Frame}");
        }
        host.Step();
        // The routine runs up to its first yield inside this call, so its first entry carries
        // frame 1.
        var r = b.StartRoutine(Steps());
        Assert.Equal(["start@1"], journal);
        host.Step(); // frame 2: end of frame
        host.Step(); // frame 3: next frame
        host.Step(5);
        gate = true;
        host.Step(); // frame 9
        // One second from frame 9 is 60 frames, which ends at 69; the 61st step is to spare.
        host.Step(61);
        Assert.Equal(["start@1", "eof@2", "next@3", "gate@9", "later@69"], journal);
        Assert.True(r.IsFinished);
    }
}
