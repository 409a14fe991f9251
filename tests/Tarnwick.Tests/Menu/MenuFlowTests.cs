/*
 * Drives the first-launch panels, the main menu and the way into and out of a run, checking what
 * is shown, what is stored and which scene is current. Each test builds its own MenuFixture, where
 * the constructor's arguments decide whether a name exists, whether the service is online and
 * which records are seeded before the menu starts. Input given to f.Host.Script takes effect at a
 * host step, while the effect of f.Press or f.Click can be checked straight after the call.
 * Animated parts need f.Seconds before their end state can be checked.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class MenuFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_launch_shows_only_the_first_panel_and_no_sign_in_button(bool online)
    {
        // The one flag picks the first panel: online gives the pre-start panel with its choice of
        // sign-in or guest, offline goes straight to the name panel.
        using var f = new MenuFixture(named: false, online: online);
        var ui = f.Ui;
        Assert.Equal(online, MenuFixture.Shown(ui.preStartPanel));
        Assert.Equal(!online, MenuFixture.Shown(ui.playerNamePanel));
        // The object's name is passed as the message, so a failure in this loop says which button
        // was showing.
        foreach (var o in new[] { ui.playButton, ui.menuButton, ui.gameName, ui.exitButton, ui.howToPlayButton, ui.redButton!.GameObject, ui.signInButton, ui.signOutButton })
            Assert.False(MenuFixture.Shown(o), o!.Name);

        // Even when the main menu is shown, no sign-in button appears before a name exists.
        ui.ActiveAll(true);
        f.Host.Step();
        Assert.False(MenuFixture.Shown(ui.signInButton));
        Assert.False(MenuFixture.Shown(ui.signOutButton));
    }

    [Fact]
    public void A_guest_types_a_name_and_gets_the_main_menu()
    {
        using var f = new MenuFixture(named: false);
        f.Press(Key.G);
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
        Assert.False(MenuFixture.Shown(f.Ui.preStartPanel));
        Assert.True(f.Ui.enterPlayerName!.IsFocused);
        f.Host.Script.Type("Kim the Quick and the Bold");
        // The step takes the typed text in before Backspace is queued, so the erase falls on the
        // clipped "Kim the Quick an" and leaves fifteen characters.
        f.Host.Step();
        f.Host.Script.Press(Key.Backspace);
        f.Press(Key.Enter);

        Assert.Equal("Kim the Quick a", f.Store.GetString(RecordKeys.PlayerName)); // 16 at most, then one erased
        Assert.Equal("Kim the Quick a", f.Ui.playerNameText!.Text);
        Assert.False(MenuFixture.Shown(f.Ui.playerNamePanel));
        foreach (var o in new[] { f.Ui.playButton, f.Ui.menuButton, f.Ui.signInButton, f.Ui.playerNameText.GameObject })
            Assert.True(MenuFixture.Shown(o), o!.Name);
        Assert.False(MenuFixture.Shown(f.Ui.signOutButton));
    }

    [Fact]
    public void An_empty_name_is_a_name_and_the_first_panels_do_not_return()
    {
        using var f = new MenuFixture(named: false, online: false);
        f.Ui.EnterButton();
        // The presence of the key, not its text, counts as having a name, so it is checked apart
        // from the value.
        Assert.True(f.Store.HasKey(RecordKeys.PlayerName));
        Assert.Equal("", f.Store.GetString(RecordKeys.PlayerName));
        f.Revisit();
        Assert.False(MenuFixture.Shown(f.Ui.playerNamePanel));
        Assert.False(MenuFixture.Shown(f.Ui.preStartPanel));
        Assert.True(MenuFixture.Shown(f.Ui.playButton));
    }

    [Theory]
    [InlineData("statisticsPanel", false)]
    [InlineData("settingsPanel", false)]
    [InlineData("creditsPanel", false)]
    [InlineData("ChooseRedShapePanel", true)]
    [InlineData("ChooseBlueShapePanel", true)]
    [InlineData("howToPlayPanel", true)]
    public void Back_to_menu_shows_the_menu_button_again_only_for_panels_that_hid_it(string field, bool showsMenuButton)
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        // The field is looked up by its string name, so renaming it breaks this test at run time
        // and not at compile time. GetField without flags finds public fields only.
        var panel = (GameObject)typeof(Tarnwick.Menu.MenuSceneUIController).GetField(field)!.GetValue(ui)!;
        // The menu button is switched off first, so that seeing it afterwards proves closing the
        // panel turned it on. Statistics, settings and credits leave it as it was.
        ui.menuButton!.Active = false;
        ui.DeactiveAll();
        panel.Active = true;
        // Counted from here because only the difference matters: closing a panel makes exactly one
        // click.
        int clicks = f.Clicks;
        f.Press(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.True(MenuFixture.Shown(ui.playButton));
        Assert.True(MenuFixture.Shown(ui.signInButton));
        Assert.Equal(showsMenuButton, MenuFixture.Shown(ui.menuButton));
        Assert.Equal(clicks + 1, f.Clicks);
    }

    [Fact]
    public void The_side_menu_slides_in_and_out_and_escape_closes_it()
    {
        using var f = new MenuFixture();
        var statistics = f.Button("Statistics Button");
        // A right edge at or below 0 puts the whole button left of the canvas, and X at or above 0
        // puts its left edge inside.
        Assert.True(statistics.CanvasRect.Right <= 0, "the side menu starts off the canvas");
        f.Press(Key.M);
        f.Seconds(0.5);
        Assert.True(f.Ui.menuButtonAnimator!.IsIn);
        Assert.True(statistics.CanvasRect.X >= 0);
        f.Press(Key.Escape);
        // SideMenuIn turns false as soon as Escape is handled, while the buttons are still moving,
        // so their position is checked only after another half second.
        Assert.False(f.Ui.SideMenuIn);
        f.Seconds(0.5);
        Assert.True(statistics.CanvasRect.Right <= 0);

        // A panel of the side menu opens once the side menu has slid away, so it is never drawn over it.
        f.Press(Key.M);
        f.Seconds(0.5);
        f.Press(Key.T);
        Assert.False(f.Ui.SideMenuIn);
        Assert.False(MenuFixture.Shown(f.Ui.statisticsPanel));
        f.Seconds(0.5);
        Assert.True(MenuFixture.Shown(f.Ui.statisticsPanel));
        Assert.True(statistics.CanvasRect.Right <= 0);
        f.Press(Key.Escape);
        Assert.False(MenuFixture.Shown(f.Ui.statisticsPanel));
        // Slid off the canvas, its buttons take no keys.
        f.Press(Key.T);
        Assert.False(MenuFixture.Shown(f.Ui.statisticsPanel));
    }

    [Fact]
    public void Every_menu_start_stores_the_starting_unlocks_and_the_settings_defaults()
    {
        // The seeds tell two rules apart: the unlock seeded as 7 comes back as 1, so a start
        // overwrites it, while the seeded MusicMute of 1 survives. The two settings left unseeded
        // get their defaults.
        using var f = new MenuFixture(s => { s.SetInt("redCircleComplete", 7); s.SetInt(RecordKeys.MusicMute, 1); });
        foreach (var key in new[] { "redCircleComplete", "blueCircleComplete", "redSquareComplete", "blueSquareComplete" })
            Assert.Equal(1, f.Int(key));
        Assert.Equal(1, f.Int(RecordKeys.IsVibrate));
        Assert.Equal(0, f.Int(RecordKeys.SoundMute));
        Assert.Equal(1, f.Int(RecordKeys.MusicMute));
        Assert.InRange(f.Ui.hue, 0, 359);
    }

    [Fact]
    public void The_best_score_shows_its_record_and_exit_quits()
    {
        using var f = new MenuFixture(s => s.SetInt(RecordKeys.HighScore, 1234));
        Assert.Equal("1234", f.Ui.highScoreText!.Text);
        f.Press(Key.Q);
        Assert.True(f.Host.Device.QuitRequested);
    }

    [Fact]
    public void A_missing_best_score_shows_two_zeros()
    {
        using var f = new MenuFixture();
        f.Store.DeleteKey(RecordKeys.HighScore);
        // The label was filled when the menu started, so it has to be set again to read the record
        // that is now gone.
        f.Ui.SetHighScore();
        Assert.Equal("00", f.Ui.highScoreText!.Text);
    }

    [Fact]
    public void An_unlock_earned_in_a_run_is_announced_on_its_game_over_not_again_at_home()
    {
        using var f = new MenuFixture();
        f.Press(Key.P);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
        f.Host.Step();
        var run = Tarnwick.Run.GameSceneController.Instance!;
        var runUi = Tarnwick.Run.GameSceneUIController.instance!;
        // The score goes to both the run's controller and its UI before GameOver. 57 is enough for
        // Red Ring, and it is also the best score the menu shows later.
        run.score = 57;
        runUi.UpdateScore(57);
        runUi.GameOver();
        Assert.True(runUi.gameOverPanel!.ActiveSelf);
        Assert.Equal("New shape unlocked: Red Ring", runUi.unlockedText!.Text);
        // Turns seconds into steps at 60 a second. The cast drops any fraction, so one more step
        // carries the run past the arming time: 0.5 seconds would give 31 steps. H is pressed only
        // after that.
        f.Host.Step((int)(GameSceneValues.PanelArmingTime * 60) + 1); // the panel arms
        f.Press(Key.H);
        f.Host.Step();
        Assert.Equal(MenuScene.Name, f.Host.Scenes.Current);
        Assert.Equal("57", f.Ui.highScoreText!.Text);
        Assert.Equal(1, f.Int("redRingComplete"));
        Assert.NotEqual("Red Ring", f.Ui.ObjectivesCurrectStat!.Text); // said where it was earned; the logo stays clear
        Assert.False(f.Ui.ObjectivesPanelAnimator!.IsIn);
        Assert.Equal(1, f.Stats.gamesPlayed);
    }

    [Fact]
    public void The_mouse_alone_gets_from_a_first_launch_to_a_run_with_a_chosen_shape()
    {
        using var f = new MenuFixture(named: false);
        f.Click(f.Host.Find("Guest")!);
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
        f.Click(f.Ui.enterPlayerName!.GameObject);
        f.Host.Script.Type("Mo");
        f.Host.Step();
        f.Click(f.Host.Find("Enter Name")!);
        Assert.Equal("Mo", f.Store.GetString(RecordKeys.PlayerName));

        f.Click(f.Ui.redButton!.GameObject);
        Assert.True(MenuFixture.Shown(f.Ui.ChooseRedShapePanel));
        f.Click(f.Host.Find("RedSquare Tile")!);
        // The tile stores the choice at once, before any run has started.
        Assert.Equal("RedSquare", f.Store.GetString(RecordKeys.RedShape));
        f.Click(f.Ui.playButton!);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
        // Starting the run carries the chosen shape into the first red spawning record, which
        // checking RedShape alone would not show.
        Assert.Equal("RedSquare", f.Store.GetString(RecordKeys.NthRedSpawningShape(1)));
    }
}
