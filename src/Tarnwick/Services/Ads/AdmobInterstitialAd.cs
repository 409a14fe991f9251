/*
 * Keeps the most recently requested interstitial in a static field and presents it on demand.
 * Request must come first; Show then does nothing until the unit reports itself ready. Readiness
 * is asked of the unit, so the handlers only log.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The interstitial created last and its event handlers.</summary>
public static class AdmobInterstitialAd
{
    public static volatile InterstitialUnit? interstitialAd;

    public static void Request(AdService sdk)
    {
        var ad = sdk.CreateInterstitial(AdmobAdId.GetInterstitialAdId());
        interstitialAd = ad;
        var log = sdk.Log;
        // Handlers are attached before Load, so an event raised during loading is not missed.
        ad.Loaded += () => HandleOnAdLoaded(log);
        ad.LoadFailed += message => HandleOnAdFailedToLoad(log, message);
        ad.Opened += () => HandleOnAdOpened(log);
        ad.Load(new LoadRequest());
    }

    public static void Show()
    {
        // One read of the field keeps check and Present on the same unit.
        var ad = interstitialAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsLoaded() => interstitialAd?.IsReady ?? false;

    public static void HandleOnAdLoaded(ILog log) => log.Write("Interstitial Ad is loaded.");

    public static void HandleOnAdFailedToLoad(ILog log, string message) => log.Write("Interstitial Ad is not loaded : " + message);

    public static void HandleOnAdOpened(ILog log) => log.Write("Interstitial Ad is being showed");
}
