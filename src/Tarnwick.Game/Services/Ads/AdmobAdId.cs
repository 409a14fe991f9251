namespace Tarnwick.Services.Ads;

/// <summary>The three ad-unit ids, fixed when the class is first used.</summary>
public static class AdmobAdId
{
    private static readonly string bannerID = AdUnitConfig.Banner;
    private static readonly string interstitialAdID = AdUnitConfig.Interstitial;
    private static readonly string rewardedAdID = AdUnitConfig.Rewarded;

    public static string GetBannerId() => bannerID;

    public static string GetInterstitialAdId() => interstitialAdID;

    public static string GetRewardedAdId() => rewardedAdID;
}
