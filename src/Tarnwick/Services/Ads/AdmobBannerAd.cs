using Tarnwick.Platform.Ads;

namespace Tarnwick.Services;

/// <summary>The banner: the view created last and whether a banner has loaded.</summary>
public static class AdmobBannerAd
{
    public static volatile bool isAdLoaded;
    public static volatile BannerUnit? bannerView;

    public static void Request()
    {
        var sdk = AdsSdk.Service;
        if (sdk is null) return;
        isAdLoaded = false;
        var view = sdk.CreateBanner(AdmobAdId.GetBannerId(), BannerPlacement.Bottom);
        bannerView = view;
        view.Loaded += HandleOnAdLoaded;
        view.LoadFailed += HandleOnAdFailedToLoad;
        view.Load(new LoadRequest());
    }

    public static void Show()
    {
        if (isAdLoaded) bannerView?.Show();
    }

    /// <summary>Removes the banner for good; the flag stays as it was until the next request.</summary>
    public static void Hide()
    {
        var view = bannerView;
        if (view is null) return;
        view.Hide();
        view.Destroy();
    }

    public static bool IsLoaded() => isAdLoaded;

    public static void HandleOnAdLoaded()
    {
        isAdLoaded = true;
        AdsSdk.Write("Banner Ad is Loaded");
    }

    public static void HandleOnAdFailedToLoad(string message)
    {
        isAdLoaded = false;
        AdsSdk.Write("Banner Ad is failed to load : " + message);
    }
}
