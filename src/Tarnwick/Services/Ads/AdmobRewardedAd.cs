using Tarnwick.Platform.Ads;

namespace Tarnwick.Services;

/// <summary>The rewarded ad created last, the reward flag and the event handlers.</summary>
public static class AdmobRewardedAd
{
    /// <summary>Set by the reward of any rewarded ad; cleared only by <see cref="Show"/>.</summary>
    public static volatile bool isRewarded;
    public static volatile RewardedUnit? rewardedAd;

    public static void Request()
    {
        var sdk = AdsSdk.Service;
        if (sdk is null) return;
        var ad = sdk.CreateRewarded(AdmobAdId.GetRewardedAdId());
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.LoadFailed += HandleRewardedAdFailedToLoad;
        ad.Closed += HandleRewardedAdClosed;
        ad.Opened += HandleRewardedAdOpening;
        ad.ShowFailed += HandleRewardedAdFailedToShow;
        ad.RewardEarned += HandleUserEarnedReward;
        ad.Load(new LoadRequest());
    }

    public static void Show()
    {
        isRewarded = false;
        var ad = rewardedAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsRewarded() => isRewarded;

    public static bool IsLoaded() => rewardedAd?.IsReady ?? false;

    public static void HandleRewardedAdLoaded() => AdsSdk.Write("Reward Ad is loaded");

    public static void HandleRewardedAdFailedToLoad(string message) => AdsSdk.Write("Reward Ad is not loaded : " + message);

    public static void HandleRewardedAdClosed()
    {
        AdsSdk.Write("Reward Ad is closed by user");
        if (!isRewarded) AdsSdk.Write("Reward Cancelled");
    }

    public static void HandleRewardedAdOpening() => AdsSdk.Write("Reward Ad is being showed.");

    public static void HandleRewardedAdFailedToShow(string message) => AdsSdk.Write("Reward ad is being failed to be showed : " + message);

    public static void HandleUserEarnedReward(AdReward reward)
    {
        isRewarded = true;
        AdsSdk.Write("User is rewarded.");
    }
}
