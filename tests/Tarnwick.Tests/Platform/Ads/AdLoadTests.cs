/*
 * Checks how ad units answer a load, and on which thread their events run. AdRig couples a
 * headless host with an AdService; stepping the host moves time on, and Watch writes a unit's
 * events to a journal while noting whether one ran on the test's thread. In lockstep a frame waits
 * for the handlers of its events, so a test may read their results straight after a step. Without
 * lockstep, events arrive by themselves and the test has to wait on a signal.
 */
using Tarnwick.Platform.Ads;

namespace Tarnwick.Tests.Platform.Ads;

public class AdLoadTests
{
    /// <summary>
    /// A missing network outranks the mode: NoFill while offline reports the connection, not the
    /// lack of an ad.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Fill, true, "loaded", 0.4, 1.2)]
    [InlineData(AdsMode.NoFill, true, "load failed: No fill.", 0.4, 1.2)]
    [InlineData(AdsMode.Fill, false, "load failed: No network connection.", 0.4, 1.2)]
    [InlineData(AdsMode.NoFill, false, "load failed: No network connection.", 0.4, 1.2)]
    [InlineData(AdsMode.Slow, true, "loaded", 5.5, 6.6)]
    public void Load_answers_after_a_delay_by_mode_and_network(AdsMode mode, bool online, string expected, double min, double max)
    {
        using var rig = new AdRig(mode) { Online = online };
        var ad = rig.Watch(rig.Ads.CreateRewarded("ca-app-pub-0000000000000000/3333333333"));
        double start = rig.Ads.Now;
        ad.Load(LoadRequest.Default);

        Assert.True(rig.Host.StepUntil(() => !rig.Journal.IsEmpty, 1000), "no answer to the load");
        // Measured on the service's own clock rather than in real time, so the range does not
        // depend on how fast the test runs.
        double took = rig.Ads.Now - start;

        Assert.Equal(new[] { expected }, rig.Events);
        Assert.InRange(took, min, max);
        Assert.Equal(expected == "loaded", ad.IsReady);
        Assert.False(rig.RanOnTestThread);
    }

    [Fact]
    public void Events_run_on_the_event_thread_and_are_handled_before_the_next_frame()
    {
        using var rig = new AdRig();
        var ad = rig.Ads.CreateInterstitial("ca-app-pub-0000000000000000/2222222222");
        int handlerThread = 0;
        bool handled = false;
        // The flag is set last, after the sleep, so a frame that did not wait would find it still
        // false.
        ad.Loaded += () =>
        {
            Thread.Sleep(30); // a slow handler: the frame must still wait for it
            handlerThread = Environment.CurrentManagedThreadId;
            handled = true;
        };
        ad.Load(LoadRequest.Default);

        // The first frame in which the ad is ready has already seen its handler run.
        Assert.True(rig.Host.StepUntil(() => ad.IsReady, 1000));
        Assert.True(handled);
        Assert.NotEqual(rig.TestThread, handlerThread);
    }

    [Fact]
    public void Free_running_events_arrive_on_the_event_thread_without_a_pump()
    {
        using var rig = new AdRig(lockstep: false);
        var ad = rig.Watch(rig.Ads.CreateRewarded("ca-app-pub-0000000000000000/3333333333"));
        using var failed = new ManualResetEventSlim();
        // Added after Watch's own handler, and handlers run in the order they were added, so the
        // thread check is already done when the signal comes.
        ad.ShowFailed += _ => failed.Set();

        ad.Present(); // not loaded: fails at once, without any frame

        Assert.True(failed.Wait(2000), "the show failure never arrived");
        Assert.False(rig.RanOnTestThread);
    }

    /// <summary>
    /// Near misses of the accepted form. One row keeps the total length but has the slash one place
    /// off; the one ending in a newline would pass a pattern that closes with "$", and the one with
    /// the Arabic digit would pass a Unicode digit test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ca-app-pub-123/456")]
    [InlineData("ca-app-pub-0000000000000000-1111111111")]
    [InlineData("ca-app-pub-00000000000000000/111111111")]
    [InlineData("ca-app-pub-0000000000000000/1111111111\n")]
    [InlineData("ca-app-pub-000000000000000\u0661/1111111111")] // a digit, but not one of ours
    [InlineData("CA-APP-PUB-0000000000000000/1111111111")]
    public void Bad_unit_ids_fail_to_load_with_a_message(string id)
    {
        using var rig = new AdRig();
        var ad = rig.Watch(rig.Ads.CreateInterstitial(id));
        // Loaded only waits until the unit has left the Loading state, so it returns normally for
        // a failed load too.
        rig.Loaded(ad);
        Assert.Equal(new[] { "load failed: " + AdService.BadUnitIdMessage }, rig.Events);
    }

    [Fact]
    public void Start_calls_back_on_the_event_thread_and_counts_each_request()
    {
        using var rig = new AdRig();
        int calls = 0, thread = 0;
        // Both requests must be answered, though only the first notes its thread; a second Start
        // is not merged into the first.
        rig.Ads.Start(_ => { calls++; thread = Environment.CurrentManagedThreadId; });
        rig.Ads.Start(_ => calls++);

        rig.Seconds(AdService.StartSeconds + 0.1);

        Assert.Equal(2, calls);
        Assert.Equal(2, rig.Ads.StartCount);
        Assert.NotEqual(rig.TestThread, thread);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_later_events_still_arrive()
    {
        using var rig = new AdRig();
        var first = rig.Ads.CreateInterstitial("ca-app-pub-0000000000000000/2222222222");
        // This unit is not watched, so the journal holds nothing but the second unit's event,
        // which shows that the event thread survived the exception.
        first.Loaded += () => throw new InvalidOperationException("boom");
        rig.Loaded(first);
        var second = rig.Watch(rig.Ads.CreateInterstitial("ca-app-pub-0000000000000000/2222222222"));
        rig.Loaded(second);

        Assert.Contains(rig.Log.Lines, l => l.Contains("boom"));
        Assert.Equal(new[] { "loaded" }, rig.Events);
    }

    [Fact]
    public void A_stuck_handler_stops_the_frames_waiting_instead_of_freezing_the_game()
    {
        // The handler below may block for up to 2000 ms against a limit of 50 ms, so the frame has
        // to give up waiting long before the handler ends.
        using var rig = new AdRig(drainTimeoutMs: 50);
        using var release = new ManualResetEventSlim();
        var ad = rig.Ads.CreateInterstitial("ca-app-pub-0000000000000000/2222222222");
        ad.Loaded += () => release.Wait(2000);
        ad.Load(LoadRequest.Default);

        Assert.True(rig.Host.StepUntil(() => ad.IsReady, 1000));
        // Lets the handler finish now, so that it does not hold the event thread while the rig is
        // disposed.
        release.Set();

        // After one overrun the service leaves lockstep for good measure of the frames that
        // follow, and says so in the log.
        Assert.False(rig.Ads.Lockstep);
        Assert.Contains("Ad events are taking too long; the game goes on without waiting for them.", rig.Log.Lines);
    }
}
