namespace Tarnwick.Services;

/// <summary>Tests build many hosts in one process; this clears every process-wide ad state between them.</summary>
static class AdsTesting
{
    internal static void ResetForTests()
    {
        AdsSdk.Reset();
        AdManager.initialized = null;
        AdManager.instance = null;
        AdmobBannerAd.isAdLoaded = false;
        AdmobBannerAd.bannerView = null;
        AdmobInterstitialAd.interstitialAd = null;
        AdmobRewardedAd.rewardedAd = null;
        AdmobRewardedAd.isRewarded = false;
    }
}
