using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;

namespace Tarnwick.Services.Ads;

/// <summary>
/// Starts the ad service once per host and gates every ad operation on it being ready.
/// Lifecycle: Created registers (or removes itself if a live manager exists); SetUp starts the service or,
/// if an earlier manager already did, just marks this one ready. Each scene carries its own manager.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Null until the service has started once in the current host; then "initialized".</summary>
    public static string? initialized => AdState.Current.initialized;

    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static AdManager? instance => GameHost.Current?.Find<AdManager>();

    /// <summary>This manager may talk to the service (written from the event thread).</summary>
    public volatile bool isInitialized;

    // The host's ad service, fixed at set-up so that the event thread never looks it up.
    AdService? sdk;
    // The host's ads, handed to the event thread's handlers.
    AdState ads = null!;

    /// <summary>Creates the manager's object in the current scene.</summary>
    public static AdManager CreateObject(GameHost host) => host.CreateObject("AdManager").Add<AdManager>();

    protected override void Created()
    {
        ads = AdState.Of(Host);
        var registered = Host.Find<AdManager>();
        if (registered is null || registered.IsRemoved) Host.Publish(this);
        else RemoveSelf();
    }

    protected override void SetUp()
    {
        // A replay shows no advertisement: its answers about ads are the recorded ones.
        if (RunOutside.IsReplaying(Host)) return;
        sdk = AdsSdk.ForHost(Host);
        if (ads.initialized is null) sdk.Start(HandleInitializationComplete);
        else isInitialized = true;
    }

    // Runs on the ad service's event thread.
    void HandleInitializationComplete(AdStartStatus status)
    {
        isInitialized = true;
        sdk!.Log.Write("Admob is Initialized");
        ads.initialized = "initialized";
        RequestFullscreenAd();
        RequestRewaredAd();
    }

    public void RequestBanner()
    {
        if (isInitialized) AdmobBannerAd.Request(sdk!, ads);
    }

    public void ShowBanner()
    {
        if (isInitialized) AdmobBannerAd.Show(ads);
    }

    public void HideBanner()
    {
        if (isInitialized) AdmobBannerAd.Hide(ads);
    }

    public void RequestFullscreenAd()
    {
        if (isInitialized) AdmobInterstitialAd.Request(sdk!, ads);
    }

    public void ShowFullScreenAd()
    {
        if (!isInitialized) return;
        AdmobInterstitialAd.Show(ads);
        AdmobInterstitialAd.Request(sdk!, ads);
    }

    public void RequestRewaredAd()
    {
        if (isInitialized) AdmobRewardedAd.Request(sdk!, ads);
    }

    public void ShowRewardedAd()
    {
        if (!isInitialized) return;
        AdmobRewardedAd.Show(ads);
        AdmobRewardedAd.Request(sdk!, ads);
    }

    // What the ad service says reaches the run from another thread: a replay keeps the answers the run read.
    public bool IsGainReward() => RunOutside.Ask(Host, OutsideQuestion.RewardEarned, this, static m => AdmobRewardedAd.IsRewarded(m.ads));

    public bool IsRewardedAdLoaded() => RunOutside.Ask(Host, OutsideQuestion.RewardedAdLoaded, this, static m => m.isInitialized && AdmobRewardedAd.IsLoaded(m.ads));

    public bool IsInterstitialAdLoaded() => RunOutside.Ask(Host, OutsideQuestion.InterstitialAdLoaded, this, static m => m.isInitialized && AdmobInterstitialAd.IsLoaded(m.ads));

    public bool IsBannerAdLoaded() => isInitialized && AdmobBannerAd.IsLoaded(ads);
}
