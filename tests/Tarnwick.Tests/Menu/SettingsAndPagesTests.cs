/*
 * Covers the settings switches, the how-to-play pages, the rating prompt and the outside links.
 * The tests act through keys or by calling the menu controller's handlers directly, then compare
 * the records, the visible objects, the count of clicks and the addresses the device was asked to
 * open. The rating prompt depends on the stored count of games, the stored answer and a quiet
 * spell in the menu, so its tests seed the records before the menu starts and let time pass.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class SettingsAndPagesTests
{
    /// <summary>
    /// The sound and music handlers are named after the button pressed, so OnClickSoundButton
    /// stores a mute of 1 and shows the mute button in its place. The vibration handlers are named
    /// after the state chosen, so OnClickVibrateOn stores 1 and shows the "on" button. The record
    /// keys are spelled out here, which ties the test to the names in the store.
    /// </summary>
    [Theory]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickSoundButton), "SoundMute", 1, "soundMuteButton", "soundButton")]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickSoundMuteButton), "SoundMute", 0, "soundButton", "soundMuteButton")]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickMusicButton), "MusicMute", 1, "musicMuteButton", "musicButton")]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickMusicMuteButton), "MusicMute", 0, "musicButton", "musicMuteButton")]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickVibrateOn), "isVibrate", 1, "vibrateOnButton", "vibrateOffButton")]
    [InlineData(nameof(Tarnwick.Menu.MenuSceneUIController.OnClickVibrateOff), "isVibrate", 0, "vibrateOffButton", "vibrateOnButton")]
    public void Each_switch_stores_its_value_and_swaps_its_buttons(string handler, string key, int stored, string shown, string hidden)
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        ui.Settings();
        int clicks = f.Clicks;
        // An attribute cannot carry a delegate, so the handler arrives by name and is matched
        // here. The last arm stands for OnClickVibrateOff, so a new row with another handler needs
        // its own arm or it would press that one.
        Action press = handler switch
        {
            nameof(ui.OnClickSoundButton) => ui.OnClickSoundButton,
            nameof(ui.OnClickSoundMuteButton) => ui.OnClickSoundMuteButton,
            nameof(ui.OnClickMusicButton) => ui.OnClickMusicButton,
            nameof(ui.OnClickMusicMuteButton) => ui.OnClickMusicMuteButton,
            nameof(ui.OnClickVibrateOn) => ui.OnClickVibrateOn,
            _ => ui.OnClickVibrateOff,
        };
        press();
        Assert.Equal(stored, f.Int(key));
        GameObject Field(string name) => (GameObject)typeof(Tarnwick.Menu.MenuSceneUIController).GetField(name)!.GetValue(ui)!;
        // ActiveSelf reads the object's own flag, whatever its parents are doing.
        Assert.True(Field(shown).ActiveSelf);
        Assert.False(Field(hidden).ActiveSelf);
        // The sound switch clicks before it mutes: the click is played (even if silently).
        Assert.Equal(clicks + 1, f.Clicks);

        // Reopening the panel shows the stored state.
        ui.BackToMenu(ui.settingsPanel!);
        ui.Settings();
        Assert.True(Field(shown).ActiveSelf);
        Assert.False(Field(hidden).ActiveSelf);
    }

    [Fact]
    public void Music_muted_in_the_menu_stays_silent_in_the_run()
    {
        using var f = new MenuFixture();
        f.Ui.Settings();
        f.Host.Step();
        f.Press(Key.Digit2);
        Assert.Equal(1, f.Int(RecordKeys.MusicMute));
        // The settings panel has to close before P can start a run from the menu.
        f.Press(Key.Escape);
        f.Press(Key.P);
        f.Seconds(0.5);
        var music = AudioManager.instance!.audioSources[0]!;
        // Muting works through the volume: the music source goes on playing in the run at volume
        // 0, so a check that it had stopped would fail.
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void Pages_follow_the_index_rules()
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        // Four pictures make pages 0 to 3. Previous is hidden on page 0 and Next on page 3, and
        // the key presses below walk from one end to the other and back.
        Assert.Equal(4, ui.howToPlaySprites.Length);
        f.Press(Key.H);
        Assert.True(MenuFixture.Shown(ui.howToPlayPanel));
        Assert.False(MenuFixture.Shown(ui.menuButton));
        Assert.Equal(0, ui.HowToPlayPage);
        Assert.Same(ui.howToPlaySprites[0], ui.howToPlayImage!.Picture);
        Assert.True(MenuFixture.Shown(ui.nextButton));
        Assert.False(MenuFixture.Shown(ui.previousButton));

        for (int i = 0; i < 3; i++) f.Press(Key.Right);
        Assert.Equal(3, ui.HowToPlayPage);
        Assert.Same(ui.howToPlaySprites[3], ui.howToPlayImage.Picture);
        Assert.False(MenuFixture.Shown(ui.nextButton));
        Assert.True(MenuFixture.Shown(ui.previousButton));
        int clicks = f.Clicks;
        // Next is hidden by now, so its handler is called directly to reach the guard at the end
        // of the pages.
        ui.OnCLickNextButton(); // already on the last page: nothing at all
        Assert.Equal(3, ui.HowToPlayPage);
        Assert.Equal(clicks, f.Clicks);

        for (int i = 0; i < 3; i++) f.Press(Key.Left);
        Assert.Equal(0, ui.HowToPlayPage);
        Assert.False(MenuFixture.Shown(ui.previousButton));
        Assert.True(MenuFixture.Shown(ui.nextButton));
        f.Press(Key.Escape);
        Assert.True(MenuFixture.Shown(ui.menuButton));
        Assert.True(MenuFixture.Shown(ui.playButton));
    }

    [Fact]
    public void With_one_page_next_shows_and_does_nothing()
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        // Replaced before the panel opens, so that it opens on the single page.
        ui.howToPlaySprites = [new Picture("only", new System.Numerics.Vector2(10, 10))];
        ui.OnClickHowToPlay();
        // Page 0 is both the first and the last here. Opening still shows Next, and pressing it
        // changes neither the page nor the button and makes no click.
        Assert.True(MenuFixture.Shown(ui.nextButton));
        int clicks = f.Clicks;
        ui.OnCLickNextButton();
        Assert.Equal(0, ui.HowToPlayPage);
        Assert.Equal(clicks, f.Clicks);
        Assert.True(MenuFixture.Shown(ui.nextButton));
    }

    /// <summary>
    /// Zero is a multiple of five but does not count, 11 is not a multiple, and at 15 and 20 the
    /// answer alone keeps the prompt away.
    /// </summary>
    [Theory]
    [InlineData(0, "Later", false)]
    [InlineData(10, "Later", true)]
    [InlineData(11, "Later", false)]
    [InlineData(15, "Never", false)]
    [InlineData(20, "Done", false)]
    public void The_rating_prompt_comes_at_multiples_of_five_while_the_answer_is_later(int games, string rate, bool shown)
    {
        using var f = new MenuFixture(s => { s.SetInt(RecordKeys.GamesPlayed, games); s.SetString(RecordKeys.Rate, rate); });
        f.Seconds(1); // it opens once the menu has been left alone a moment
        Assert.Equal(shown, MenuFixture.Shown(f.Ui.rateUsPanel));
        // The prompt takes the place of the main menu, so Play and the menu button are hidden just
        // when it shows.
        Assert.Equal(!shown, MenuFixture.Shown(f.Ui.playButton));
        Assert.Equal(!shown, MenuFixture.Shown(f.Ui.menuButton));
    }

    [Theory]
    [InlineData(Key.L, "Later", true)]
    [InlineData(Key.N, "Never", false)]
    [InlineData(Key.Y, "Done", false)]
    public void Each_answer_is_stored_and_only_later_asks_again(Key answer, string stored, bool asksAgain)
    {
        // No answer is seeded, and the prompt still comes at ten games: a missing answer counts
        // like "Later".
        using var f = new MenuFixture(s => s.SetInt(RecordKeys.GamesPlayed, 10));
        f.Seconds(1);
        int clicks = f.Clicks;
        f.Press(answer);
        Assert.Equal(stored, f.Store.GetString(RecordKeys.Rate));
        Assert.False(MenuFixture.Shown(f.Ui.rateUsPanel));
        Assert.True(MenuFixture.Shown(f.Ui.playButton));
        Assert.True(MenuFixture.Shown(f.Ui.menuButton));
        // Unlike closing a panel, answering the prompt adds no click.
        Assert.Equal(clicks, f.Clicks);
        // Only Y, the "Done" answer, opens the store page.
        Assert.Equal(answer == Key.Y, f.Host.Device.OpenedUrls.Contains(OutsideLinks.GameStorePage));
        // Not again for the same count of games (a replay, the board, a relaunch), only at the next fifth game.
        f.Revisit();
        f.Seconds(1);
        Assert.False(MenuFixture.Shown(f.Ui.rateUsPanel));
        f.Relaunch();
        f.Seconds(1);
        Assert.False(MenuFixture.Shown(f.Ui.rateUsPanel));
        // Fifteen is the next multiple of five after the ten already asked about, so now only the
        // stored answer decides.
        f.Store.SetInt(RecordKeys.GamesPlayed, 15);
        f.Revisit();
        f.Seconds(1);
        Assert.Equal(asksAgain, MenuFixture.Shown(f.Ui.rateUsPanel));
    }

    [Fact]
    public void A_key_pressed_as_the_menu_opens_acts_on_the_menu_and_the_prompt_waits_for_quiet()
    {
        using var f = new MenuFixture(s => s.SetInt(RecordKeys.GamesPlayed, 10));
        // Queued before the first step the test takes, so the key arrives while the prompt is
        // already due by the count of games.
        f.Host.Script.Press(Key.M);
        f.Host.Step();
        f.Seconds(0.5);
        Assert.True(f.Ui.SideMenuIn); // the key reached the menu
        Assert.False(MenuFixture.Shown(f.Ui.rateUsPanel));
        f.Press(Key.Escape);
        // Any use of the menu starts the quiet spell again. After Escape the prompt must still be
        // away at 0.4 seconds and must have come by 1.6, the sum of the two waits.
        f.Seconds(0.4);
        Assert.False(MenuFixture.Shown(f.Ui.rateUsPanel)); // not yet: the menu was busy a moment ago
        f.Seconds(1.2);
        Assert.True(MenuFixture.Shown(f.Ui.rateUsPanel));
    }

    [Fact]
    public void The_outside_links_open_their_addresses()
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        ui.OnClickLikeUs();
        ui.OnClickFollowUs();
        ui.OnClickPrivacyPolicy();
        ui.OnClickRateUs();
        ui.OnClickMoreGames();
        // Comparing the whole list checks the order and the number of openings as well, so a
        // handler that opened two pages or none would fail here.
        Assert.Equal([OutsideLinks.SocialPage, OutsideLinks.MicroblogPage, OutsideLinks.PrivacyPolicy, OutsideLinks.GameStorePage, OutsideLinks.StudioStorePage],
            f.Host.Device.OpenedUrls);
        Assert.EndsWith("/privacy-policy/", OutsideLinks.PrivacyPolicy);
        Assert.Contains("/store/apps/details?id=", OutsideLinks.GameStorePage);
        Assert.Contains("/store/apps/dev?id=", OutsideLinks.StudioStorePage);
        Assert.All(f.Host.Device.OpenedUrls, u => Assert.StartsWith("https://", u));
    }
}
