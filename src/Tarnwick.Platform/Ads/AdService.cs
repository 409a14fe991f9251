using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Ads;

/// <summary>
/// The desktop stand-in for a phone's advertising SDK: house ads drawn by the platform, loads that take
/// a moment, and events raised on a thread of its own. Timers run on the real seconds the host pumps in.
/// Create one per host; it registers itself with the host and lives across scene loads.
/// </summary>
public sealed class AdService : IHostService, IDisposable
{
    public const string NoNetworkMessage = "No network connection.";
    public const string NoFillMessage = "No fill.";
    public const string BadUnitIdMessage = "The ad unit id is not valid.";
    public const string NotReadyMessage = "The ad has not loaded yet.";
    public const string BusyMessage = "Another ad is already showing.";

    /// <summary>How long start-up takes, in real seconds.</summary>
    public const float StartSeconds = 0.25f;

    readonly GameHost host;
    readonly AdEventThread events;
    readonly SeededRandom random;
    readonly object gate = new();
    // Plain arrays with counts, no generic collection over the timer to compile on the way to the first frame (grown,
    // rarely, by Array.Resize).
    Timer[] timers = new Timer[8], due = new Timer[8];
    int timerCount;
    readonly List<Action> forMain = new();
    readonly List<Action> runNow = new();
    readonly List<FullScreenAdOverlay> openAds = new();
    readonly List<BannerOverlay> banners = new();
    readonly IHouseAd[] houseAds;
    volatile AdsMode mode;
    volatile int mainThread;
    double now;
    long sequence;
    int served;
    int startCount;
    int loadCount;
    bool disposed;

    public AdService(GameHost host, AdServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.HouseAds.Count == 0) throw new ArgumentException("The ad service needs at least one house ad.", nameof(options));
        this.host = host;
        houseAds = [.. options.HouseAds];
        mode = options.Mode;
        random = new SeededRandom(options.Seed);
        mainThread = Environment.CurrentManagedThreadId;
        events = new AdEventThread(host.Log, options.Lockstep ?? !host.IsWindowed, options.DrainTimeoutMs);
        host.AddService(this);
    }

    /// <summary>The host's log, which the game's ad handlers write to from the event thread.</summary>
    public ILog Log => host.Log;

    /// <summary>The house ads shown in turn.</summary>
    public IReadOnlyList<IHouseAd> HouseAds => houseAds;

    /// <summary>How loads are answered from now on.</summary>
    public AdsMode Mode { get => mode; set => mode = value; }

    public bool Lockstep => events.Lockstep;

    /// <summary>How many times start-up was asked for.</summary>
    public int StartCount { get { lock (gate) return startCount; } }

    /// <summary>How many loads were begun.</summary>
    public int LoadCount { get { lock (gate) return loadCount; } }

    /// <summary>The full-screen ad on screen now, if any (main thread).</summary>
    public FullScreenAdOverlay? OpenAd => openAds.Count > 0 ? openAds[^1] : null;

    /// <summary>Real seconds pumped so far.</summary>
    public double Now => now;

    /// <summary>Starts the service; <paramref name="whenDone"/> runs on the event thread shortly after.</summary>
    public void Start(Action<AdStartStatus> whenDone)
    {
        ArgumentNullException.ThrowIfNull(whenDone);
        lock (gate)
        {
            startCount++;
            AddTimer(new Timer(now + StartSeconds, sequence++, null, () => Post(() => whenDone(new AdStartStatus(true, "ready")))));
        }
    }

    public InterstitialUnit CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedUnit CreateRewarded(string unitId) => new(this, unitId);

    public BannerUnit CreateBanner(string unitId, BannerPlacement placement = BannerPlacement.Bottom) => new(this, unitId, placement);

    const string UnitIdPrefix = "ca-app-pub-";

    /// <summary>Ids look like "ca-app-pub-" + 16 digits + "/" + 10 digits.</summary>
    /// <remarks>Checked by hand: a pattern would load the regular-expression library (0.7 MiB resident) for one test.</remarks>
    public static bool IsValidUnitId(string? id)
    {
        if (id is null || id.Length != UnitIdPrefix.Length + 16 + 1 + 10 || !id.StartsWith(UnitIdPrefix, StringComparison.Ordinal))
            return false;
        var rest = id.AsSpan(UnitIdPrefix.Length);
        return rest[16] == '/' && !rest[..16].ContainsAnyExceptInRange('0', '9') && !rest[17..].ContainsAnyExceptInRange('0', '9');
    }

    // ---------------- the pump (main thread) ----------------

    public void Pump(GameHost pumpingHost, float realSeconds)
    {
        if (disposed) return;
        mainThread = Environment.CurrentManagedThreadId;
        now += realSeconds;
        RunMainQueue();
        for (int i = openAds.Count - 1; i >= 0; i--) openAds[i].Advance(realSeconds);
        foreach (var b in banners) if (b.IsOpen) b.Advance(realSeconds);
        RunDueTimers();
        if (!events.Lockstep)
        {
            RunMainQueue();
            return;
        }
        // Handlers may ask for more (a show from the event thread); settle it all before the frame goes on.
        for (int round = 0; round < 8; round++)
        {
            events.Drain();
            if (!RunMainQueue()) break;
        }
    }

    // Under the gate.
    void AddTimer(in Timer timer)
    {
        if (timerCount == timers.Length) Array.Resize(ref timers, timers.Length * 2);
        timers[timerCount++] = timer;
    }

    void RunDueTimers()
    {
        int dueCount = 0;
        lock (gate)
        {
            // The due ones move out; the rest close up in their order.
            int kept = 0;
            for (int i = 0; i < timerCount; i++)
            {
                var t = timers[i];
                if (t.Due <= now)
                {
                    if (dueCount == due.Length) Array.Resize(ref due, due.Length * 2);
                    due[dueCount++] = t;
                }
                else timers[kept++] = t;
            }
            Array.Clear(timers, kept, timerCount - kept);
            timerCount = kept;
            if (dueCount == 0) return;
        }
        // Earliest first, and in the order asked for at the same moment (Order is never repeated); only a few at a time.
        for (int i = 1; i < dueCount; i++)
        {
            var t = due[i];
            int j = i - 1;
            while (j >= 0 && (due[j].Due > t.Due || (due[j].Due == t.Due && due[j].Order > t.Order))) { due[j + 1] = due[j]; j--; }
            due[j + 1] = t;
        }
        var firing = due;
        for (int i = 0; i < dueCount; i++)
        {
            var t = firing[i];
            if (t.Unit is { } unit) FinishLoad(unit);
            else t.Fire?.Invoke();
        }
        Array.Clear(firing, 0, dueCount);
    }

    bool RunMainQueue()
    {
        lock (gate)
        {
            if (forMain.Count == 0) return false;
            runNow.AddRange(forMain);
            forMain.Clear();
        }
        foreach (var a in runNow) a();
        runNow.Clear();
        return true;
    }

    bool OnMain => Environment.CurrentManagedThreadId == mainThread;

    void RunOnMain(Action action)
    {
        if (OnMain) { action(); return; }
        lock (gate) forMain.Add(action);
    }

    internal void Post(Action work) => events.Post(work);

    // ---------------- loads ----------------

    internal void BeginLoad(AdUnit unit)
    {
        lock (gate)
        {
            if (unit.State is AdUnitState.Loading or AdUnitState.Showing or AdUnitState.Destroyed) return;
            unit.SetState(AdUnitState.Loading);
            loadCount++;
            float delay = mode == AdsMode.Slow ? 5.5f + random.Value() : 0.4f + 0.8f * random.Value();
            AddTimer(new Timer(now + delay, sequence++, unit, null));
        }
    }

    void FinishLoad(AdUnit unit)
    {
        if (unit.State != AdUnitState.Loading) return;
        string? failure =
            !IsValidUnitId(unit.UnitId) ? BadUnitIdMessage
            : !host.Device.IsNetworkReachable ? NoNetworkMessage
            : mode == AdsMode.NoFill ? NoFillMessage
            : null;
        if (failure is not null)
        {
            unit.SetState(AdUnitState.Idle);
            Post(() => unit.RaiseLoadFailed(failure));
            return;
        }
        unit.SetState(AdUnitState.Ready);
        Post(unit.RaiseLoaded);
    }

    // ---------------- full-screen ads ----------------

    internal void Present(FullScreenAdUnit unit)
    {
        if (!OnMain) { RunOnMain(() => Present(unit)); return; }
        if (disposed) return;
        if (!unit.IsReady)
        {
            Post(() => unit.RaiseShowFailed(NotReadyMessage));
            return;
        }
        if (openAds.Count > 0)
        {
            Post(() => unit.RaiseShowFailed(BusyMessage));
            return;
        }
        unit.SetState(AdUnitState.Showing);
        int variant = served++ % houseAds.Length;
        var overlay = new FullScreenAdOverlay(this, unit, variant, houseAds[variant]);
        openAds.Add(overlay);
        host.Overlays.Add(overlay);
        Post(unit.RaiseOpened);
    }

    internal void Rewarded(RewardedUnit unit) => Post(unit.RaiseRewardEarned);

    internal void Closed(FullScreenAdOverlay overlay)
    {
        openAds.Remove(overlay);
        host.Overlays.Remove(overlay);
        overlay.Unit.SetState(AdUnitState.Used);
        Post(overlay.Unit.RaiseClosed);
    }

    // ---------------- banners ----------------

    internal void BannerChanged(BannerUnit unit) => RunOnMain(() =>
    {
        if (unit.IsDestroyed || disposed) return;
        foreach (var b in banners) if (b.Unit == unit) return;
        int variant = served++ % houseAds.Length;
        var overlay = new BannerOverlay(unit, variant, houseAds[variant]);
        banners.Add(overlay);
        host.Overlays.Add(overlay);
    });

    internal void DestroyBanner(BannerUnit unit)
    {
        lock (gate) unit.SetState(AdUnitState.Destroyed);
        RunOnMain(() =>
        {
            for (int i = banners.Count - 1; i >= 0; i--)
            {
                if (banners[i].Unit != unit) continue;
                host.Overlays.Remove(banners[i]);
                banners.RemoveAt(i);
            }
        });
    }

    /// <summary>The banners currently on screen (main thread).</summary>
    public int VisibleBannerCount => banners.Count(b => b.IsOpen);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        events.Dispose();
        host.RemoveService(this);
        foreach (var o in openAds) host.Overlays.Remove(o);
        foreach (var b in banners) host.Overlays.Remove(b);
        openAds.Clear();
        banners.Clear();
    }

    /// <summary>A load (Unit set) or the start-up (Fire set) that comes due at a real time.</summary>
    readonly record struct Timer(double Due, long Order, AdUnit? Unit, Action? Fire);
}
