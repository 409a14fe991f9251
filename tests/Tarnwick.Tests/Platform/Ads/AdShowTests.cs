/*
 * Follows full-screen ads from Present to closing. The rig loads a unit, Present opens an overlay
 * at once, stepped frames move its timers on, and Escape or a click on the button closes it when
 * enough time has passed. Results are read from the event journal, the unit's state, the overlay
 * stack or the texts the overlay draws. A unit must be loaded before each Present, and only one
 * full-screen ad can be open at a time.
 */
using Tarnwick.Platform.Rendering;
using System.Numerics;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.Ads;

public class AdShowTests
{
    const string RewardedId = "ca-app-pub-0000000000000000/3333333333";
    const string InterstitialId = "ca-app-pub-0000000000000000/2222222222";

    /// <summary>
    /// The close control and the reward have separate times. At 2.0 s Escape already closes the ad
    /// but the reward is lost; at 6.0 s both are due, and "reward" must come before "closed".
    /// </summary>
    [Theory]
    [InlineData(0.5, false, false)]  // too early: the close control is not there yet
    [InlineData(2.0, true, false)]   // closed before the reward: nothing earned
    [InlineData(6.0, true, true)]    // watched long enough
    public void Rewarded_grants_only_after_five_seconds(double escAt, bool closes, bool rewarded)
    {
        using var rig = new AdRig();
        // Watched before loading, so the journal starts with "loaded".
        var ad = rig.Loaded(rig.Watch(rig.Ads.CreateRewarded(RewardedId)));
        ad.Present();
        rig.Seconds(escAt);
        rig.PressAndStep(Key.Escape);
        // One more frame, so that events raised during the key's frame have been handled before
        // the journal is read.
        rig.Host.Step();

        Assert.Equal(!closes, rig.Ads.OpenAd is not null);
        var expected = new List<string> { "loaded", "opened" };
        if (rewarded) expected.Add("reward");
        if (closes) expected.Add("closed");
        Assert.Equal(expected, rig.Events);
    }

    /// <summary>
    /// 2.9 and 3.1 lie just either side of the 3 s limit. An Escape that comes too early is
    /// dropped, not remembered, and the overlay stays on top.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void Interstitial_can_be_closed_from_three_seconds(double escAt, bool closes)
    {
        using var rig = new AdRig();
        var ad = rig.Watch(rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId)));
        ad.Present();
        rig.Seconds(escAt);
        rig.PressAndStep(Key.Escape);
        rig.Host.Step();

        Assert.Equal(closes, ad.State == AdUnitState.Used);
        Assert.Equal(closes, rig.Events.Contains("closed"));
        Assert.Equal(!closes, rig.Host.Overlays.Top is FullScreenAdOverlay);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1000, 1000, true)]   // letterboxed with bars above and below
    [InlineData(2560, 1080, true)]   // bars left and right
    [InlineData(1000, 1000, false)]  // a click beside the button does nothing
    public void The_close_button_is_hit_through_the_letterbox(int width, int height, bool onButton)
    {
        using var rig = new AdRig(width: width, height: height);
        var ad = rig.Watch(rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId)));
        ad.Present();
        rig.Seconds(InterstitialUnit.SecondsBeforeClose + 0.2);

        // The button is known in canvas coordinates but the mouse clicks in window coordinates, so
        // the point goes through the letterbox's scale and offset. The miss lands 200 canvas units
        // below the button's centre.
        var target = FullScreenAdOverlay.CloseButton.Center + (onButton ? Vector2.Zero : new Vector2(0, 200));
        rig.Host.Script.Click(rig.Host.Canvas.Letterbox.CanvasToWindow(target));
        rig.Host.Step();
        rig.Host.Step();

        Assert.Equal(onButton, rig.Events.Contains("closed"));
    }

    /// <summary>
    /// W stands for a game key and Escape for one the ad itself uses; neither may reach the game.
    /// No time has passed, so this Escape cannot close the ad either.
    /// </summary>
    [Fact]
    public void An_open_ad_takes_the_input_away_from_the_game()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId));
        ad.Present();
        rig.Host.Script.Press(Key.W);
        rig.Host.Script.Press(Key.Escape);
        rig.Host.Step();

        Assert.False(rig.Host.Input.WasPressed(Key.W));
        Assert.False(rig.Host.Input.WasPressed(Key.Escape));
    }

    /// <summary>
    /// Two different refusals: a unit that is not loaded reports NotReadyMessage, a loaded one
    /// behind an open ad reports BusyMessage and keeps its load.
    /// </summary>
    [Fact]
    public void Showing_fails_with_a_message_when_not_loaded_or_when_another_ad_is_open()
    {
        using var rig = new AdRig();
        var unloaded = rig.Watch(rig.Ads.CreateRewarded(RewardedId));
        unloaded.Present();
        rig.Host.Step();
        Assert.Equal(new[] { "show failed: " + AdService.NotReadyMessage }, rig.Events);

        // Not watched, so its "opened" stays out of the journal and the last entry belongs to the
        // second unit.
        var first = rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId));
        var second = rig.Loaded(rig.Watch(rig.Ads.CreateRewarded(RewardedId)));
        first.Present();
        second.Present();
        rig.Host.Step();

        Assert.Equal("show failed: " + AdService.BusyMessage, rig.Events[^1]);
        Assert.Same(first, rig.Ads.OpenAd?.Unit);
        Assert.True(second.IsReady); // still there for later
    }

    [Fact]
    public void A_full_screen_ad_shows_once()
    {
        using var rig = new AdRig();
        var ad = rig.Watch(rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId)));
        ad.Present();
        // Present uses up the load at once, before any frame has run.
        Assert.False(ad.IsReady);
        rig.Seconds(3.5);
        rig.PressAndStep(Key.Escape);
        // The first showing is closed by now, so the refusal comes from the used unit and not from
        // another open ad.
        ad.Present();
        rig.Host.Step();

        Assert.Null(rig.Ads.OpenAd);
        Assert.Equal("show failed: " + AdService.NotReadyMessage, rig.Events[^1]);
    }

    [Fact]
    public void The_rewarded_screen_is_labelled_and_counts_down()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(rig.Ads.CreateRewarded(RewardedId));
        ad.Present();
        var overlay = rig.Ads.OpenAd!;

        var texts = new List<string>();
        // Draws with a new painter each time, so the list holds one frame's texts only and
        // DoesNotContain is not misled by earlier frames.
        void Frame()
        {
            var painter = new RecordingPainter();
            overlay.Draw(painter);
            texts = painter.Texts.ToList();
        }

        Frame();
        Assert.Contains("Advertisement", texts);
        Assert.Contains("Reward in 5 s", texts);
        Assert.DoesNotContain("× Close", texts);

        // The countdown rounds up: 5 - 1.5 = 3.5 s left reads "4 s". The close control is already
        // there, although the reward is not yet earned.
        rig.Seconds(1.5);
        Frame();
        Assert.Contains("Reward in 4 s", texts);
        Assert.Contains("× Close", texts);

        // 5.5 s in total, past the 5 s needed.
        rig.Seconds(4);
        Frame();
        Assert.Contains("Reward earned ✓", texts);
    }

    [Fact]
    public void The_interstitial_screen_shows_when_it_can_be_closed()
    {
        using var rig = new AdRig();
        rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId)).Present();
        var overlay = rig.Ads.OpenAd!;
        var painter = new RecordingPainter();
        overlay.Draw(painter);
        Assert.Contains("Close in 3 s", painter.Texts);
        Assert.Contains("Advertisement", painter.Texts);
        Assert.Contains(painter.Texts, t => t == overlay.HouseAd.Headline);

        rig.Seconds(3.1);
        painter = new RecordingPainter();
        overlay.Draw(painter);
        Assert.Contains("× Close", painter.Texts);
    }

    [Fact]
    public void House_ads_take_turns()
    {
        using var rig = new AdRig();
        var seen = new List<int>();
        for (int i = 0; i < AdRig.HouseAds.Length; i++)
        {
            rig.Loaded(rig.Ads.CreateInterstitial(InterstitialId)).Present();
            seen.Add(rig.Ads.OpenAd!.Variant);
            // Each ad must be closed before the next pass, or the next Present would be refused as
            // busy.
            rig.Seconds(3.2);
            rig.PressAndStep(Key.Escape);
        }
        // Sorted first, so the test asks that each variant came once, whichever came first.
        Assert.Equal(Enumerable.Range(0, AdRig.HouseAds.Length), seen.Order());
    }
}
