/*
 * Covers banners, which differ from full-screen ads in that they lie over the game without taking
 * its input. Being loaded and being shown are separate: a banner is visible only when both hold,
 * in whichever order they happen.
 */
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.Ads;

public class BannerTests
{
    const string BannerId = "ca-app-pub-0000000000000000/1111111111";

    [Fact]
    public void A_shown_banner_sits_at_the_bottom_and_leaves_input_to_the_game()
    {
        using var rig = new AdRig();
        var banner = rig.Loaded(rig.Ads.CreateBanner(BannerId));
        Assert.Equal(0, rig.Ads.VisibleBannerCount); // loaded but not shown yet

        banner.Show();
        rig.Host.Script.Press(Key.W);
        rig.Host.Step();

        var overlay = Assert.Single(rig.Host.Overlays.All.OfType<BannerOverlay>());
        Assert.True(overlay.IsOpen);
        Assert.Equal(Tarnwick.Platform.UI.Canvas.Height, overlay.Area.Bottom);
        // The open banner is in the overlay list but does not count as Top, and the key press
        // still reaches the game.
        Assert.Null(rig.Host.Overlays.Top);
        Assert.True(rig.Host.Input.WasPressed(Key.W));
        var painter = new RecordingPainter();
        overlay.Draw(painter);
        Assert.Contains("Ad", painter.Texts);
    }

    [Fact]
    public void Hide_keeps_the_banner_and_destroy_ends_it_for_good()
    {
        using var rig = new AdRig();
        var banner = rig.Loaded(rig.Ads.CreateBanner(BannerId));
        banner.Show();
        banner.Hide();
        Assert.Equal(0, rig.Ads.VisibleBannerCount);
        banner.Show();
        Assert.Equal(1, rig.Ads.VisibleBannerCount);

        // Show and Load after Destroy must do nothing. Two seconds outlast a normal load, so a
        // late answer would still be caught.
        banner.Destroy();
        banner.Show();
        banner.Load(LoadRequest.Default);
        rig.Seconds(2);

        Assert.Equal(0, rig.Ads.VisibleBannerCount);
        Assert.Empty(rig.Host.Overlays.All);
        Assert.Equal(AdUnitState.Destroyed, banner.State);
    }

    [Fact]
    public void A_banner_shown_before_it_has_loaded_appears_once_it_has()
    {
        using var rig = new AdRig();
        var banner = rig.Ads.CreateBanner(BannerId);
        banner.Load(LoadRequest.Default);
        banner.Show();
        Assert.Equal(0, rig.Ads.VisibleBannerCount);
        // Just longer than the slowest normal load of 1.2 s.
        rig.Seconds(1.3);
        Assert.Equal(1, rig.Ads.VisibleBannerCount);
    }
}
