using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;

namespace Tarnwick.Services.Ads;

/// <summary>
/// What the ad classes keep from scene to scene: the service's start, the ads created last and their flags.
/// One per host, as each host has its own ad service; the ad service's event thread writes it through the
/// object it was handed, never through a lookup.
/// </summary>
public sealed class AdState
{
    /// <summary>Null until the service has started once in this host; then "initialized".</summary>
    public volatile string? initialized;
    public volatile bool isAdLoaded;
    public volatile BannerUnit? bannerView;
    public volatile InterstitialUnit? interstitialAd;
    /// <summary>Set by the reward of any rewarded ad; cleared only by showing one.</summary>
    public volatile bool isRewarded;
    public volatile RewardedUnit? rewardedAd;

    /// <summary>The state of <paramref name="host"/>'s ads, made on first use.</summary>
    public static AdState Of(GameHost host)
    {
        var state = host.Find<AdState>();
        if (state is null) host.Publish(state = new AdState());
        return state;
    }

    /// <summary>The current host's state; a detached one when this thread runs no host.</summary>
    public static AdState Current => GameHost.Current is { } host ? Of(host) : new AdState();
}
