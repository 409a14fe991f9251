/*
 * Requests and presents rewarded ads and records whether the player earned the reward. Show clears
 * the flag, the reward event sets it from the ad service's thread, and IsRewarded lets the game
 * read it afterwards. The newest unit and the flag are both held in the host's AdState.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Ads;

/// <summary>The rewarded ad created last, the reward flag and the event handlers.</summary>
public static class AdmobRewardedAd
{
    /// <summary>Set by the reward of any rewarded ad; cleared only by <see cref="Show"/>.</summary>
    public static bool isRewarded { get => AdState.Current.isRewarded; set => AdState.Current.isRewarded = value; }
    public static RewardedUnit? rewardedAd => AdState.Current.rewardedAd;

    public static void Request(AdService sdk, AdState state)
    {
        var ad = sdk.CreateRewarded(AdmobAdId.GetRewardedAdId());
        state.rewardedAd = ad;
        var log = sdk.Log;
        ad.Loaded += () => HandleRewardedAdLoaded(log);
        ad.LoadFailed += message => HandleRewardedAdFailedToLoad(log, message);
        ad.Closed += () => HandleRewardedAdClosed(state, log);
        ad.Opened += () => HandleRewardedAdOpening(log);
        ad.ShowFailed += message => HandleRewardedAdFailedToShow(log, message);
        // Captures the AdState, not the unit: AdManager requests the next ad right after showing
        // this one, and a reward from the replaced unit must still reach the same flag.
        ad.RewardEarned += reward => HandleUserEarnedReward(state, log, reward);
        ad.Load(new LoadRequest());
    }

    public static void Show(AdState state)
    {
        // Cleared before Present, so a reward from an earlier ad cannot count for this one; it is
        // cleared even when no ad is ready to show.
        state.isRewarded = false;
        var ad = state.rewardedAd;
        if (ad is not null && ad.IsReady) ad.Present();
    }

    public static bool IsRewarded(AdState state) => state.isRewarded;

    /// <summary>
    /// Speaks of the newest unit, so just after a show and a new request it reports on the ad being
    /// loaded, not the one on screen.
    /// </summary>
    public static bool IsLoaded(AdState state) => state.rewardedAd?.IsReady ?? false;

    public static void HandleRewardedAdLoaded(ILog log) => log.Write("Reward Ad is loaded");

    public static void HandleRewardedAdFailedToLoad(ILog log, string message) => log.Write("Reward Ad is not loaded : " + message);

    public static void HandleRewardedAdClosed(AdState state, ILog log)
    {
        log.Write("Reward Ad is closed by user");
        // The flag tells a finished ad from one closed early: still false at closing means no
        // reward has come since the last Show.
        if (!state.isRewarded) log.Write("Reward Cancelled");
    }

    public static void HandleRewardedAdOpening(ILog log) => log.Write("Reward Ad is being showed.");

    public static void HandleRewardedAdFailedToShow(ILog log, string message) => log.Write("Reward ad is being failed to be showed : " + message);

    public static void HandleUserEarnedReward(AdState state, ILog log, AdReward reward)
    {
        state.isRewarded = true;
        log.Write("User is rewarded.");
    }
}
