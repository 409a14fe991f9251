/*
 * Checks when a Timer raises OnTimerEnd. Build adds a handler that notes the game time of each
 * call, puts the timer into a scene and leaves the stepping to the test; Near then compares the
 * noted times with the expected seconds. The schedule follows from RunEvery, RunOnAwake and Loop,
 * while Execute raises the event directly, without a scene or a clock.
 */
using Tarnwick.Effects;
using Tarnwick.Platform.Hosting;
using Tarnwick.Tests.Support;
using Timer = Tarnwick.Effects.Timer;

namespace Tarnwick.Tests.Effects;

public class TimerTests
{
    /// <summary>
    /// The handler is added before the timer joins the scene, so a call made right at the start is
    /// noted too.
    /// </summary>
    static (HeadlessHost host, Timer timer, List<float> times) Build(Timer timer)
    {
        var host = TestHost.Create();
        var times = new List<float>();
        timer.OnTimerEnd.Add(() => times.Add(host.Clock.Time));
        host.LoadScene(h => h.CreateObject("timer").Add(timer));
        return (host, timer, times);
    }

    /// <summary>
    /// The number of calls must match exactly. A call may come up to one frame after its due time,
    /// since timers are looked at once per frame, with 1e-4 more for rounding.
    /// </summary>
    static void Near(float[] expected, List<float> actual, float frame)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i], expected[i] + frame + 1e-4f);
    }

    [Fact]
    public void The_defaults_raise_the_event_every_five_seconds()
    {
        var (host, timer, times) = Build(new Timer());
        using var _ = host;
        Assert.Equal((5f, false, true), (timer.RunEvery, timer.RunOnAwake, timer.Loop));
        // Sixteen seconds take in the calls at 5, 10 and 15 but not the one at 20.
        host.Step(60 * 16);
        Near([5, 10, 15], times, host.FrameSeconds);
    }

    [Theory]
    [InlineData(false, true, new float[] { 2, 4, 6 })]
    [InlineData(true, false, new float[] { 0, 2 })]
    [InlineData(true, true, new float[] { 0, 2, 4, 6 })]
    [InlineData(false, false, new float[] { 2 })]
    public void The_three_schedules(bool runOnAwake, bool loop, float[] expected)
    {
        var (host, _, times) = Build(new Timer { RunEvery = 2, RunOnAwake = runOnAwake, Loop = loop });
        using var h = host;
        // Seven seconds: a looping timer of 2 seconds gets to 6 but not to 8.
        host.Step(60 * 7);
        Near(expected, times, host.FrameSeconds);
    }

    [Fact]
    public void Enabling_again_adds_a_second_series_beside_the_pending_one()
    {
        var (host, timer, times) = Build(new Timer { RunEvery = 2 });
        using var _ = host;
        host.Step(60);
        // Disabling does not cancel the pending call. The series from 0 goes on at 2, 4 and 6, and
        // enabling at 1 second starts another at 3 and 5.
        timer.Enabled = false;
        timer.Enabled = true;
        // Makes 390 frames or 6.5 seconds in all, which stops short of the second series' call at
        // 7.
        host.Step(60 * 6 - 30);
        Near([2, 3, 4, 5, 6], times, host.FrameSeconds);
    }

    [Fact]
    public void Execute_runs_the_bound_operations_in_order()
    {
        var order = new List<int>();
        var timer = new Timer();
        timer.Execute();   // nothing bound: nothing happens
        timer.OnTimerEnd.Add(() => order.Add(1));
        timer.OnTimerEnd.Add(() => order.Add(2));
        timer.Execute();
        Assert.Equal([1, 2], order);
    }
}
