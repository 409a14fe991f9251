using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The banner: the view created last and whether a banner has loaded.</summary>
public static class AdmobBannerAd
{
    public static volatile bool isAdLoaded;
    public static volatile BannerUnit? bannerView;

    public static void Request(AdService sdk)
    {
        isAdLoaded = false;
        var view = sdk.CreateBanner(AdmobAdId.GetBannerId(), BannerPlacement.Bottom);
        bannerView = view;
        var log = sdk.Log;
        view.Loaded += () => HandleOnAdLoaded(log);
        view.LoadFailed += message => HandleOnAdFailedToLoad(log, message);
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

    public static void HandleOnAdLoaded(ILog log)
    {
        isAdLoaded = true;
        log.Write("Banner Ad is Loaded");
    }

    public static void HandleOnAdFailedToLoad(ILog log, string message)
    {
        isAdLoaded = false;
        log.Write("Banner Ad is failed to load : " + message);
    }
}
