/*
 * Requests and presents full-screen ads, keeping only the newest unit in AdState. No loaded flag
 * is kept: Show and IsLoaded ask the unit itself whether it is ready, and the event handlers only
 * write to the log.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The interstitial created last and its event handlers.</summary>
public static class AdmobInterstitialAd
{
    public static InterstitialUnit? interstitialAd => AdState.Current.interstitialAd;

    public static void Request(AdService sdk, AdState state)
    {
        var ad = sdk.CreateInterstitial(AdmobAdId.GetInterstitialAdId());
        state.interstitialAd = ad;
        var log = sdk.Log;
        ad.Loaded += () => HandleOnAdLoaded(log);
        ad.LoadFailed += message => HandleOnAdFailedToLoad(log, message);
        ad.Opened += () => HandleOnAdOpened(log);
        ad.Load(new LoadRequest());
    }

    public static void Show(AdState state)
    {
        // One local copy makes the readiness test and Present act on the same unit, even if a
        // request replaces the stored one meanwhile. With no ready unit, nothing is shown.
        var ad = state.interstitialAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsLoaded(AdState state) => state.interstitialAd?.IsReady ?? false;

    public static void HandleOnAdLoaded(ILog log) => log.Write("Interstitial Ad is loaded.");

    public static void HandleOnAdFailedToLoad(ILog log, string message) => log.Write("Interstitial Ad is not loaded : " + message);

    public static void HandleOnAdOpened(ILog log) => log.Write("Interstitial Ad is being showed");
}
