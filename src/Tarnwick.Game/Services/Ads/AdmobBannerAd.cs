/*
 * Requests, shows and removes the bottom banner, keeping the view and its loaded flag in the
 * host's AdState. Request starts a load, the load events set or clear the flag from the ad
 * service's thread, and Show does nothing until the flag is set.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The banner: the view created last and whether a banner has loaded.</summary>
public static class AdmobBannerAd
{
    /// <summary>
    /// Goes through the current host; on a thread that runs none, a write lands in a detached
    /// AdState and is lost, which is why the handlers take the state as a parameter.
    /// </summary>
    public static bool isAdLoaded { get => AdState.Current.isAdLoaded; set => AdState.Current.isAdLoaded = value; }
    public static BannerUnit? bannerView => AdState.Current.bannerView;

    public static void Request(AdService sdk, AdState state)
    {
        state.isAdLoaded = false;
        var view = sdk.CreateBanner(AdmobAdId.GetBannerId(), BannerPlacement.Bottom);
        state.bannerView = view;
        var log = sdk.Log;
        view.Loaded += () => HandleOnAdLoaded(state, log);
        view.LoadFailed += message => HandleOnAdFailedToLoad(state, log, message);
        // Loading starts last, once both handlers are attached, so neither outcome can be missed.
        view.Load(new LoadRequest());
    }

    public static void Show(AdState state)
    {
        if (state.isAdLoaded) state.bannerView?.Show();
    }

    /// <summary>Removes the banner for good; the flag stays as it was until the next request.</summary>
    public static void Hide(AdState state)
    {
        var view = state.bannerView;
        if (view is null) return;
        view.Hide();
        view.Destroy();
    }

    public static bool IsLoaded(AdState state) => state.isAdLoaded;

    public static void HandleOnAdLoaded(AdState state, ILog log)
    {
        state.isAdLoaded = true;
        log.Write("Banner Ad is Loaded");
    }

    public static void HandleOnAdFailedToLoad(AdState state, ILog log, string message)
    {
        state.isAdLoaded = false;
        log.Write("Banner Ad is failed to load : " + message);
    }
}
