/*
 * Keeps the latest rewarded unit and one reward flag shared by the whole process. Request wires
 * the handlers and starts loading; Show clears the flag and presents the unit if it is ready. The
 * reward event sets the flag, which the closing handler and callers of IsRewarded read.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The rewarded ad created last, the reward flag and the event handlers.</summary>
public static class AdmobRewardedAd
{
    /// <summary>Set by the reward of any rewarded ad; cleared only by <see cref="Show"/>.</summary>
    public static volatile bool isRewarded;
    public static volatile RewardedUnit? rewardedAd;

    public static void Request(AdService sdk)
    {
        var ad = sdk.CreateRewarded(AdmobAdId.GetRewardedAdId());
        rewardedAd = ad;
        var log = sdk.Log;
        ad.Loaded += () => HandleRewardedAdLoaded(log);
        ad.LoadFailed += message => HandleRewardedAdFailedToLoad(log, message);
        ad.Closed += () => HandleRewardedAdClosed(log);
        ad.Opened += () => HandleRewardedAdOpening(log);
        ad.ShowFailed += message => HandleRewardedAdFailedToShow(log, message);
        ad.RewardEarned += reward => HandleUserEarnedReward(log, reward);
        ad.Load(new LoadRequest());
    }

    public static void Show()
    {
        // Cleared before the readiness check, so a call that presents nothing also drops an
        // earlier reward. It must precede Present, or it could wipe the new reward.
        isRewarded = false;
        var ad = rewardedAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsRewarded() => isRewarded;

    public static bool IsLoaded() => rewardedAd?.IsReady ?? false;

    public static void HandleRewardedAdLoaded(ILog log) => log.Write("Reward Ad is loaded");

    public static void HandleRewardedAdFailedToLoad(ILog log, string message) => log.Write("Reward Ad is not loaded : " + message);

    public static void HandleRewardedAdClosed(ILog log)
    {
        log.Write("Reward Ad is closed by user");
        // Judged by the flag at the moment of closing; a reward event arriving afterwards still
        // sets it, but this line is already logged.
        if (!isRewarded) log.Write("Reward Cancelled");
    }

    public static void HandleRewardedAdOpening(ILog log) => log.Write("Reward Ad is being showed.");

    public static void HandleRewardedAdFailedToShow(ILog log, string message) => log.Write("Reward ad is being failed to be showed : " + message);

    public static void HandleUserEarnedReward(ILog log, AdReward reward)
    {
        isRewarded = true;
        log.Write("User is rewarded.");
    }
}
