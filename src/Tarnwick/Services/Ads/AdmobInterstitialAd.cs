using Tarnwick.Platform.Ads;

namespace Tarnwick.Services;

/// <summary>The interstitial created last and its event handlers.</summary>
public static class AdmobInterstitialAd
{
    public static volatile InterstitialUnit? interstitialAd;

    public static void Request()
    {
        var sdk = AdsSdk.Service;
        if (sdk is null) return;
        var ad = sdk.CreateInterstitial(AdmobAdId.GetInterstitialAdId());
        interstitialAd = ad;
        ad.Loaded += HandleOnAdLoaded;
        ad.LoadFailed += HandleOnAdFailedToLoad;
        ad.Opened += HandleOnAdOpened;
        ad.Load(new LoadRequest());
    }

    public static void Show()
    {
        var ad = interstitialAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsLoaded() => interstitialAd?.IsReady ?? false;

    public static void HandleOnAdLoaded() => AdsSdk.Write("Interstitial Ad is loaded.");

    public static void HandleOnAdFailedToLoad(string message) => AdsSdk.Write("Interstitial Ad is not loaded : " + message);

    public static void HandleOnAdOpened() => AdsSdk.Write("Interstitial Ad is being showed");
}
