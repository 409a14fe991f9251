using System.Collections.Concurrent;
using System.Numerics;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Ads;

/// <summary>A headless host with an ad service, a switchable network and an event journal.</summary>
sealed class AdRig : IDisposable
{
    public AdRig(AdsMode mode = AdsMode.Fill, bool? lockstep = null, int width = 1280, int height = 720, int drainTimeoutMs = 5000)
    {
        Host = TestHost.Create(log: Log, seed: 7, online: () => Online, width: width, height: height);
        Ads = new AdService(Host, new AdServiceOptions { HouseAds = HouseAds, Mode = mode, Lockstep = lockstep, DrainTimeoutMs = drainTimeoutMs });
    }

    /// <summary>Three plain ads, so that taking turns shows.</summary>
    public static readonly IHouseAd[] HouseAds = [new HeadlineAd("First ad"), new HeadlineAd("Second ad"), new HeadlineAd("Third ad")];

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public AdService Ads { get; }
    public volatile bool Online = true;

    /// <summary>Events as "what" lines, in the order the event thread raised them.</summary>
    public ConcurrentQueue<string> Journal { get; } = new();

    public int TestThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Set if any event ran on the test's own thread (it must not).</summary>
    public volatile bool RanOnTestThread;

    void Note(string what)
    {
        if (Environment.CurrentManagedThreadId == TestThread) RanOnTestThread = true;
        Journal.Enqueue(what);
    }

    public T Watch<T>(T unit) where T : AdUnit
    {
        unit.Loaded += () => Note("loaded");
        unit.LoadFailed += m => Note("load failed: " + m);
        if (unit is FullScreenAdUnit f)
        {
            f.Opened += () => Note("opened");
            f.Closed += () => Note("closed");
            f.ShowFailed += m => Note("show failed: " + m);
        }
        if (unit is RewardedUnit r) r.RewardEarned += _ => Note("reward");
        return unit;
    }

    public string[] Events => Journal.ToArray();

    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Host.FrameSeconds));

    /// <summary>Loads a unit and waits until it has answered.</summary>
    public T Loaded<T>(T unit) where T : AdUnit
    {
        unit.Load(LoadRequest.Default);
        Assert.True(Host.StepUntil(() => unit.State != AdUnitState.Loading, 1000), "the load never finished");
        Host.Step();
        return unit;
    }

    public void PressAndStep(Key key)
    {
        Host.Script.Press(key);
        Host.Step();
    }

    public void Dispose()
    {
        Ads.Dispose();
        Host.Dispose();
    }
}

/// <summary>A house ad that only writes its headline.</summary>
sealed record HeadlineAd(string Headline) : IHouseAd
{
    public void DrawFullScreen(IPainter painter, float time) =>
        painter.Text(Headline, new Vector2(Canvas.Width / 2f, 360), 86, Color.White, TextAlign.Center);

    public void DrawBanner(IPainter painter, RectF area, float time) =>
        painter.Text(Headline, area.Center, 40, Color.White, TextAlign.Center);
}
