/*
 * Checks what the ad manager reports and logs while ads load, show and close, with each test
 * running its own AdGame in a chosen ad mode. Settle must come first, because it waits for the ad
 * service to start and gives the first loads time to be answered. The tests then call the manager,
 * let game time pass and close ads with Escape, reading the results from the manager, the ad
 * service and the log.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Services.Ads;

namespace Tarnwick.Tests.Services.Ads;

public class AdManagerShowTests
{
    /// <summary>
    /// Picks out the lines about closing and rewards, so that other messages, such as those of the
    /// next ad loading, do not disturb the order being compared.
    /// </summary>
    static readonly HashSet<string> RewardLines = new() { AdGame.Closed, AdGame.Cancelled, AdGame.Rewarded };

    /// <summary>
    /// The order of the lines counts. Closed at 2 seconds, the ad logs the close and then the
    /// cancellation; at 6 seconds the reward has already been logged when Escape closes it.
    /// </summary>
    [Theory]
    [InlineData(2.0, false, new[] { AdGame.Closed, AdGame.Cancelled })]
    [InlineData(6.0, true, new[] { AdGame.Rewarded, AdGame.Closed })]
    public void Rewarded_closed_early_cancels_and_watched_through_rewards(double escAt, bool gained, string[] expected)
    {
        using var game = new AdGame();
        game.Settle();

        game.Manager.ShowRewardedAd();
        game.Seconds(escAt);
        game.Press(Key.Escape);

        Assert.Null(game.Sdk.OpenAd);
        Assert.Equal(expected, game.LinesAfter("Reward Ad is being showed.").Where(RewardLines.Contains));
        Assert.Equal(gained, game.Manager.IsGainReward());
    }

    [Fact]
    public void The_reward_stays_after_reading_until_the_next_rewarded_show()
    {
        using var game = new AdGame();
        game.Settle();
        game.Manager.ShowRewardedAd();
        game.Seconds(5.5);
        game.Press(Key.Escape);

        Assert.True(game.Manager.IsGainReward());
        // Asked twice in a row on purpose: reading the reward must not use it up.
        Assert.True(game.Manager.IsGainReward());
        game.Seconds(1);
        Assert.True(game.Manager.IsGainReward());

        Assert.True(game.Manager.IsRewardedAdLoaded()); // the fresh one asked for at the show
        game.Manager.ShowRewardedAd();
        // No frame runs between the show and this check, so the old reward has to be cleared
        // within the call itself.
        Assert.False(game.Manager.IsGainReward());
    }

    [Fact]
    public void Showing_a_rewarded_ad_with_none_loaded_clears_the_reward_shows_nothing_and_loads_anew()
    {
        using var game = new AdGame(AdsMode.NoFill);
        game.Settle();
        Assert.False(game.Manager.IsRewardedAdLoaded());
        // Set by hand, because no ad can be watched in this mode and the show needs an old reward
        // to clear.
        AdmobRewardedAd.isRewarded = true;
        var before = AdmobRewardedAd.rewardedAd;
        int loads = game.Sdk.LoadCount;

        game.Manager.ShowRewardedAd();
        game.Seconds(0.2);

        Assert.False(game.Manager.IsGainReward());
        Assert.Null(game.Sdk.OpenAd);
        Assert.Null(game.Host.Overlays.Top);
        // The failed show must replace the ad object and start exactly one load, not several.
        Assert.NotSame(before, AdmobRewardedAd.rewardedAd);
        Assert.Equal(loads + 1, game.Sdk.LoadCount);
        Assert.DoesNotContain("Reward Ad is being showed.", game.Log.Lines);
    }

    [Theory]
    [InlineData(AdsMode.NoFill, true, "No fill.")]
    [InlineData(AdsMode.Fill, false, "No network connection.")]
    [InlineData(AdsMode.Slow, false, "No network connection.")]
    public void Failed_loads_are_logged_with_the_reason(AdsMode mode, bool online, string reason)
    {
        using var game = new AdGame(mode, online);
        game.Settle();
        // The banner has to be requested here, whereas the two full-screen ads are loaded without
        // a call from the test.
        game.Manager.RequestBanner();
        // In slow mode even a failure takes several seconds to arrive, so the wait is longer.
        game.Seconds(mode == AdsMode.Slow ? 7 : 1.5);

        Assert.Contains("Interstitial Ad is not loaded : " + reason, game.Log.Lines);
        Assert.Contains("Reward Ad is not loaded : " + reason, game.Log.Lines);
        Assert.Contains("Banner Ad is failed to load : " + reason, game.Log.Lines);
        Assert.False(game.Manager.IsInterstitialAdLoaded());
        Assert.False(game.Manager.IsRewardedAdLoaded());
        Assert.False(game.Manager.IsBannerAdLoaded());
    }

    [Fact]
    public void Slow_loads_are_not_ready_for_several_seconds()
    {
        using var game = new AdGame(AdsMode.Slow);
        // Settle spends 1.5 seconds after the service starts, so the two checks fall at about 4.5
        // and 8.5 seconds.
        game.Settle();
        game.Seconds(3);
        Assert.False(game.Manager.IsRewardedAdLoaded());
        game.Seconds(4);
        Assert.True(game.Manager.IsRewardedAdLoaded());
    }

    [Fact]
    public void The_interstitial_cannot_be_closed_before_three_seconds_and_a_fresh_one_loads_meanwhile()
    {
        using var game = new AdGame();
        game.Settle();

        game.Manager.ShowFullScreenAd();
        Assert.False(game.Manager.IsInterstitialAdLoaded()); // the answer is about the fresh one now
        game.Seconds(2);
        game.Press(Key.Escape);

        Assert.Contains("Interstitial Ad is being showed", game.Log.Lines);
        Assert.IsType<InterstitialUnit>(game.Sdk.OpenAd?.Unit);
        Assert.True(game.Manager.IsInterstitialAdLoaded());

        // Together with the 2 seconds above and the frames run by the first press, this passes the
        // three-second limit, so the same key now closes the ad.
        game.Seconds(1);
        game.Press(Key.Escape);
        Assert.Null(game.Sdk.OpenAd);
    }

    [Fact]
    public void After_hiding_the_banner_showing_it_shows_nothing_though_it_still_counts_as_loaded()
    {
        using var game = new AdGame();
        game.Settle();
        game.Manager.RequestBanner();
        game.Seconds(1.5);
        Assert.Contains("Banner Ad is Loaded", game.Log.Lines);
        game.Manager.ShowBanner();
        Assert.Equal(1, game.Sdk.VisibleBannerCount);

        game.Manager.HideBanner();
        game.Manager.ShowBanner();
        game.Host.Step();

        Assert.Equal(0, game.Sdk.VisibleBannerCount);
        Assert.True(game.Manager.IsBannerAdLoaded());

        // Only a new request brings the banner back. It drops the loaded state at once, and the
        // banner can be shown again when the new load is answered.
        game.Manager.RequestBanner();
        Assert.False(game.Manager.IsBannerAdLoaded());
        game.Seconds(1.5);
        game.Manager.ShowBanner();
        Assert.Equal(1, game.Sdk.VisibleBannerCount);
    }
}
