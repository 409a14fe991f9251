using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

/// <summary>The game-over panel's Leaderboard for a guest: the menu's notice, which offers the sign-in.</summary>
public class GameOverGuestTests
{
    [Fact]
    public void A_guest_gets_the_notice_and_can_sign_in_from_it()
    {
        using var f = new RunFixture(ads: AdsMode.NoFill);
        f.Settle();
        f.LoseOnRed();
        Assert.True(f.IsOverShown);
        Assert.False(GooglePlayServiceManager.platform!.LocalPlayer.IsSignedIn);

        f.Press(Key.L);
        Assert.True(f.Ui.notSignedInPanel!.ActiveSelf);
        f.Press(Key.Escape); // closes the notice only: the panel below stays
        Assert.False(f.Ui.notSignedInPanel.ActiveSelf);
        Assert.True(f.IsOverShown);
        Assert.Equal(Tarnwick.Scenes.GameScene.Name, f.Host.Scenes.Current);

        f.Press(Key.L);
        f.Press(Key.I);
        Assert.False(f.Ui.notSignedInPanel.ActiveSelf);
        Assert.NotNull(f.Host.Overlays.Top); // the service's sign-in screen
        f.Host.Script.Type("Ann");
        f.Host.Script.Press(Key.Enter);
        Assert.True(f.Host.StepUntil(() => GooglePlayServiceManager.platform.LocalPlayer.IsSignedIn, 120));
        f.Host.Step(2);
        Assert.Equal(1, f.Int(RecordKeys.SignedIn));
        Assert.Equal("Ann", f.Store.GetString(RecordKeys.PlayerName));
    }
}

/// <summary>The interstitial that follows a declined continuation: the panel's keys work once it has closed, and only then.</summary>
public class GameOverAfterAdTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void The_key_that_closes_the_ad_does_nothing_on_the_panel_and_the_next_one_acts_at_once(Key close)
    {
        using var f = new RunFixture(s => s.SetInt(RecordKeys.GameOverCount, 2));
        f.Settle();
        f.LoseOnRed();
        Assert.True(f.Offered);
        f.Press(Tarnwick.Run.GameSceneKeys.Decline);
        Assert.NotNull(f.OpenAd);
        foreach (var k in new[] { Key.R, Key.H, Key.Digit2 }) f.Press(k); // the ad is up: nothing to answer yet
        Assert.NotNull(f.OpenAd);
        Assert.True(f.IsOverShown);

        f.Seconds(Tarnwick.Platform.Ads.InterstitialUnit.SecondsBeforeClose + 0.1);
        var run = f.Run;
        f.Host.Script.Press(close);
        f.Host.Step(3);
        Assert.Null(f.OpenAd);
        Assert.Equal(Tarnwick.Scenes.GameScene.Name, f.Host.Scenes.Current);
        Assert.Same(run, f.Run); // neither home (Esc) nor play again (Enter)
        Assert.True(f.IsOverShown);

        f.Host.Script.Press(Key.R);
        f.Host.Step(2);
        Assert.NotSame(run, f.Run); // one press is enough
    }
}
