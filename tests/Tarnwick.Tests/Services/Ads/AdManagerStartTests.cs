/*
 * Checks when the ad service starts and when ads are requested, using an AdGame that bundles a
 * host, a log, a counting SDK and the current manager. Tests either step single frames or call
 * Settle to let pending work finish, then compare the SDK's counters with what the manager
 * reports. One step is enough to ask for the start but not to get the answer, so tests about that
 * gap must act before Settle.
 */
using Tarnwick.Services.Ads;

namespace Tarnwick.Tests.Services.Ads;

public class AdManagerStartTests
{
    [Fact]
    public void The_first_manager_starts_the_service_then_asks_for_both_full_screen_ads()
    {
        using var game = new AdGame();
        game.Settle();

        var lines = game.Log.Lines;
        Assert.Equal("Admob is Initialized", lines[0]);
        // Both sides are sorted because the two loads may finish in either order; only the start
        // line has a fixed place. Skip(1) also makes any extra log line fail the test.
        Assert.Equal(new[] { "Interstitial Ad is loaded.", "Reward Ad is loaded" }.Order(), lines.Skip(1).Order());
        Assert.Equal("initialized", AdManager.initialized);
        Assert.True(game.Manager.isInitialized);
        Assert.True(game.Manager.IsInterstitialAdLoaded());
        Assert.True(game.Manager.IsRewardedAdLoaded());
        Assert.False(game.Manager.IsBannerAdLoaded()); // nothing asks for a banner at start
        Assert.Equal(1, game.Sdk.StartCount);
    }

    [Fact]
    public void Before_the_service_is_ready_every_operation_is_skipped()
    {
        using var game = new AdGame();
        game.Host.Step(); // set-up has asked to start; the answer is not in yet
        var manager = game.Manager;
        // Set by hand, since no rewarded ad can have been shown yet; the reward query below reads
        // true because of it.
        AdmobRewardedAd.isRewarded = true;

        manager.RequestFullscreenAd();
        manager.RequestRewaredAd();
        manager.RequestBanner();
        manager.ShowRewardedAd();
        manager.ShowFullScreenAd();

        Assert.False(manager.isInitialized);
        Assert.Equal(0, game.Sdk.LoadCount);
        Assert.True(manager.IsGainReward()); // answered whether or not the manager is ready
        Assert.False(manager.IsRewardedAdLoaded());
        Assert.False(manager.IsInterstitialAdLoaded());
        Assert.False(manager.IsBannerAdLoaded());
    }

    [Fact]
    public void A_manager_in_a_later_scene_is_ready_at_its_first_frame_without_starting_again()
    {
        using var game = new AdGame();
        game.Settle();
        var first = game.Manager;

        game.Host.Scenes.Load("GameScene");
        game.Host.Step(); // the load happens at the end of this frame
        game.Host.Step(); // the new manager's first frame

        Assert.NotSame(first, game.Manager);
        Assert.True(game.Manager.isInitialized);
        // Still one start although the manager is new, so readiness has to come from state that
        // outlives a scene.
        Assert.Equal(1, game.Sdk.StartCount);
        Assert.True(game.Manager.IsRewardedAdLoaded()); // the ads loaded in the menu are still there
        Assert.True(game.Manager.IsInterstitialAdLoaded());
    }

    [Fact]
    public void A_second_manager_in_the_same_scene_removes_itself()
    {
        using var game = new AdGame();
        var first = game.Manager;

        var second = AdManager.CreateObject(game.Host);
        game.Settle();

        Assert.Same(first, AdManager.instance);
        Assert.True(second.IsRemoved);
        Assert.NotNull(game.Host.Find("AdManager"));
        Assert.False(second.isInitialized);
        Assert.Equal(1, game.Sdk.StartCount);
    }

    [Fact]
    public void A_scene_change_before_the_start_completes_starts_again_and_asks_for_ads_twice()
    {
        using var game = new AdGame();
        game.Host.Step();
        // Requested while the first start is still unanswered, so the next manager finds the
        // service not ready and asks again.
        game.Host.Scenes.Load("GameScene");
        game.Settle();

        Assert.Equal(2, game.Sdk.StartCount);
        Assert.Equal(2, game.Log.CountOf("Admob is Initialized"));
        // Two starts, each asking for an interstitial and a rewarded ad: 2 x 2 = 4.
        Assert.Equal(4, game.Sdk.LoadCount);
        Assert.True(game.Manager.isInitialized);
    }
}
