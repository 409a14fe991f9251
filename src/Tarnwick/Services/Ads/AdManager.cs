using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;

namespace Tarnwick.Services.Ads;

/// <summary>
/// Starts the ad service once per process and gates every ad operation on it being ready.
/// Lifecycle: Created registers (or removes itself if a live manager exists); SetUp starts the service or,
/// if an earlier manager already did, just marks this one ready. Each scene carries its own manager.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Null until the service has started once in this process; then "initialized".</summary>
    public static volatile string? initialized;

    // One per thread: each host runs its frames on one thread, and replays are verified on several at once.
    [ThreadStatic]
    public static AdManager? instance;

    /// <summary>This manager may talk to the service (written from the event thread).</summary>
    public volatile bool isInitialized;

    // The host's ad service, fixed at set-up so that the event thread never looks it up.
    AdService? sdk;

    /// <summary>Creates the manager's object in the current scene.</summary>
    public static AdManager CreateObject(GameHost host) => host.CreateObject("AdManager").Add<AdManager>();

    protected override void Created()
    {
        if (instance is null || instance.IsRemoved) instance = this;
        else RemoveSelf();
    }

    protected override void SetUp()
    {
        // A replay shows no advertisement: its answers about ads are the recorded ones.
        if (RunOutside.IsReplaying(Host)) return;
        sdk = AdsSdk.ForHost(Host);
        if (initialized is null) sdk.Start(HandleInitializationComplete);
        else isInitialized = true;
    }

    // Runs on the ad service's event thread.
    void HandleInitializationComplete(AdStartStatus status)
    {
        isInitialized = true;
        sdk!.Log.Write("Admob is Initialized");
        initialized = "initialized";
        RequestFullscreenAd();
        RequestRewaredAd();
    }

    public void RequestBanner()
    {
        if (isInitialized) AdmobBannerAd.Request(sdk!);
    }

    public void ShowBanner()
    {
        if (isInitialized) AdmobBannerAd.Show();
    }

    public void HideBanner()
    {
        if (isInitialized) AdmobBannerAd.Hide();
    }

    public void RequestFullscreenAd()
    {
        if (isInitialized) AdmobInterstitialAd.Request(sdk!);
    }

    public void ShowFullScreenAd()
    {
        if (!isInitialized) return;
        AdmobInterstitialAd.Show();
        AdmobInterstitialAd.Request(sdk!);
    }

    public void RequestRewaredAd()
    {
        if (isInitialized) AdmobRewardedAd.Request(sdk!);
    }

    public void ShowRewardedAd()
    {
        if (!isInitialized) return;
        AdmobRewardedAd.Show();
        AdmobRewardedAd.Request(sdk!);
    }

    // What the ad service says reaches the run from another thread: a replay keeps the answers the run read.
    public bool IsGainReward() => RunOutside.Ask(Host, OutsideQuestion.RewardEarned, this, static _ => AdmobRewardedAd.IsRewarded());

    public bool IsRewardedAdLoaded() => RunOutside.Ask(Host, OutsideQuestion.RewardedAdLoaded, this, static m => m.isInitialized && AdmobRewardedAd.IsLoaded());

    public bool IsInterstitialAdLoaded() => RunOutside.Ask(Host, OutsideQuestion.InterstitialAdLoaded, this, static m => m.isInitialized && AdmobInterstitialAd.IsLoaded());

    public bool IsBannerAdLoaded() => isInitialized && AdmobBannerAd.IsLoaded();
}
