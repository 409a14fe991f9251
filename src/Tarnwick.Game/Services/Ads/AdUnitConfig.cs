namespace Tarnwick.Services.Ads;

/// <summary>The ad-unit ids of this build, in the ad service's own format (account id / unit number).</summary>
static class AdUnitConfig
{
    public const string Banner = "ca-app-pub-0000000000000000/1111111111";
    public const string Interstitial = "ca-app-pub-0000000000000000/2222222222";
    public const string Rewarded = "ca-app-pub-0000000000000000/3333333333";
}
