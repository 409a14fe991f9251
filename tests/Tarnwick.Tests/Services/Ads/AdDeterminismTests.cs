/*
 * Plays the same scripted ad session in two separate games, one after the other, and requires
 * their logs to match line for line. Run takes the ad manager through a rewarded ad watched to its
 * reward, an interstitial, a scene change and a rewarded ad closed early.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Services.Ads;

namespace Tarnwick.Tests.Services.Ads;

public class AdDeterminismTests
{
    /// <summary>Writes what the game can see of the ads at every frame, so a late event shows up as a difference.</summary>
    sealed class Probe : Behaviour
    {
        protected internal override void Tick()
        {
            var m = AdManager.instance;
            // A frame without a live manager writes nothing, as there is no state to report.
            if (m is null || m.IsRemoved) return;
            Host.Log.Write($"frame {Clock.Frame}: rewarded {m.IsRewardedAdLoaded()} interstitial {m.IsInterstitialAdLoaded()} gain {m.IsGainReward()}");
        }
    }

    static IReadOnlyList<string> Run()
    {
        using var game = new AdGame(alsoInScenes: h => h.CreateObject("Probe").Add<Probe>());
        game.Settle();
        game.Host.Scenes.Load("GameScene");
        game.Seconds(0.5);
        game.Manager.ShowRewardedAd();
        game.Seconds(5.5);
        game.Press(Key.Escape);
        game.Manager.ShowFullScreenAd();
        game.Seconds(3.5);
        game.Press(Key.Escape);
        game.Host.Scenes.Load("MenuScene");
        game.Seconds(0.2);
        game.Manager.ShowRewardedAd();
        // Two seconds is too short to earn the reward, so this close is logged as cancelled,
        // unlike the first.
        game.Seconds(2);
        game.Press(Key.Escape);
        game.Seconds(1.5);
        return game.Log.Lines;
    }

    [Fact]
    public void Two_headless_runs_with_the_same_input_log_the_same_lines()
    {
        var first = Run();
        var second = Run();

        // Two logs that both lack the ads would also be equal, so the key events are checked
        // first.
        Assert.Contains(AdGame.Rewarded, first);
        Assert.Contains(AdGame.Cancelled, first);
        Assert.Contains("Interstitial Ad is being showed", first);
        Assert.Equal(first, second);
    }
}
