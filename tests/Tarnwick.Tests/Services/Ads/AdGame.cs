using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services.Ads;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Ads;

/// <summary>A headless game whose two scenes each carry an ad manager, as the real scenes do.</summary>
sealed class AdGame : IDisposable
{
    public const string Closed = "Reward Ad is closed by user";
    public const string Cancelled = "Reward Cancelled";
    public const string Rewarded = "User is rewarded.";

    public AdGame(AdsMode mode = AdsMode.Fill, bool online = true, Action<GameHost>? alsoInScenes = null)
    {
        Online = online;
        Host = TestHost.Create(log: Log, seed: 3, online: () => Online);
        foreach (var scene in new[] { "MenuScene", "GameScene" })
            Host.Scenes.Register(scene, h =>
            {
                AdManager.CreateObject(h);
                alsoInScenes?.Invoke(h);
            });
        Sdk = AdsSdk.Install(Host, mode);
        Host.Scenes.LoadNow("MenuScene");
    }

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public AdService Sdk { get; }
    public volatile bool Online;

    public AdManager Manager => AdManager.instance ?? throw new InvalidOperationException("no ad manager registered");

    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Host.FrameSeconds));

    /// <summary>Runs until the service has started and both full-screen ads have answered their loads.</summary>
    public void Settle()
    {
        Assert.True(Host.StepUntil(() => AdManager.initialized is not null, 600), "the ad service never started");
        Seconds(1.5);
    }

    public void Press(Key key)
    {
        Host.Script.Press(key);
        Host.Step();
        Host.Step(); // the close event is handled at the next frame
    }

    /// <summary>Log lines after the last occurrence of <paramref name="marker"/>.</summary>
    public List<string> LinesAfter(string marker)
    {
        var lines = Log.Lines;
        int at = lines.ToList().LastIndexOf(marker);
        Assert.True(at >= 0, $"'{marker}' was never logged");
        return lines.Skip(at + 1).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
