/*
 * Checks signing in and out of the game service and how the leaderboard's best score and the local
 * one are brought together. The service answers some steps after it is asked, so the tests step
 * the host until a condition holds or the step limit runs out. A sign-in, whether by the player or
 * silent after a relaunch, is followed in the menu by one read of the board: a higher remote score
 * raises the local record, otherwise the local one is posted. The SignedIn and LeaderBoardLoaded
 * records carry that state between menu visits and runs.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class SignInFlowTests
{
    const string Board = GPGSIds.leaderboard_high_score;

    [Fact]
    public void A_failed_sign_in_from_the_welcome_panel_brings_the_welcome_panel_back()
    {
        using var f = new MenuFixture(named: false);
        f.Press(Key.I);
        Assert.IsType<SignInView>(f.Host.Overlays.Top);
        Assert.False(MenuFixture.Shown(f.Ui.SigningInText)); // it would peek out from under the service's screen
        f.Press(Key.Escape); // the player cancels the service's screen
        // The failure is not reported at the moment of the Escape, so the host is stepped until
        // the log shows it.
        Assert.True(f.Host.StepUntil(() => f.Log.Lines.Contains("Sign-in failed..."), 240));
        Assert.False(MenuFixture.Shown(f.Ui.SigningInText));

        Assert.Contains("Sign-in failed...", f.Log.Lines);
        Assert.False(f.Store.HasKey(RecordKeys.SignedIn));
        Assert.True(MenuFixture.Shown(f.Ui.preStartPanel), "the player was left with no name and no way to sign in");
        Assert.False(MenuFixture.Shown(f.Ui.playButton));

        f.Press(Key.I); // trying again works
        Assert.IsType<SignInView>(f.Host.Overlays.Top);
        f.Press(Key.Escape);
        Assert.True(f.Host.StepUntil(() => MenuFixture.Shown(f.Ui.preStartPanel), 240));
        f.Press(Key.G); // or a guest name
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
        // The guest panel was opened but no name was entered, so a relaunch starts again at the
        // welcome panel.
        f.Relaunch();
        Assert.True(MenuFixture.Shown(f.Ui.preStartPanel));
    }

    [Fact]
    public void Esc_on_the_name_panel_goes_back_to_the_welcome_panel()
    {
        using var f = new MenuFixture(named: false);
        f.Press(Key.G);
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
        // The text is typed but never confirmed. Only confirming stores a name, so leaving with
        // Escape must not create the record.
        f.Host.Script.Type("Al");
        f.Press(Key.Escape);
        Assert.False(MenuFixture.Shown(f.Ui.playerNamePanel));
        Assert.True(MenuFixture.Shown(f.Ui.preStartPanel));
        Assert.False(f.Store.HasKey(RecordKeys.PlayerName));
    }

    [Fact]
    public void Offline_the_name_panel_is_the_only_way_in_and_has_no_way_back()
    {
        using var f = new MenuFixture(named: false, online: false);
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
        // With no service there is no welcome panel to return to, so the back button is hidden and
        // Escape does nothing.
        Assert.False(MenuFixture.Shown(f.Ui.nameBackButton));
        f.Press(Key.Escape);
        Assert.True(MenuFixture.Shown(f.Ui.playerNamePanel));
    }

    [Fact]
    public void Signing_in_renames_a_guest_and_signing_out_keeps_the_name()
    {
        using var f = new MenuFixture();
        Assert.Equal("Tester", f.Ui.playerNameText!.Text);
        f.SignInAs("Ann Lee");
        Assert.Equal("Ann Lee", f.Store.GetString(RecordKeys.PlayerName));
        Assert.Equal("Ann Lee", f.Ui.playerNameText.Text);
        Assert.Equal(1, f.Int(RecordKeys.SignedIn));
        Assert.True(MenuFixture.Shown(f.Ui.signOutButton));
        Assert.False(MenuFixture.Shown(f.Ui.signInButton));
        f.UntilLeaderboardRead(); // the waiting panel holds the menu's keys meanwhile

        f.Press(Key.O);
        Assert.False(f.Services.LocalPlayer.IsSignedIn);
        // Signing out removes the flag altogether and does not set it to 0, and marks the board as
        // unread so that the next sign-in reads it again. The name stays.
        Assert.False(f.Store.HasKey(RecordKeys.SignedIn));
        Assert.Equal("false", f.Store.GetString(RecordKeys.LeaderBoardLoaded));
        Assert.Equal("Ann Lee", f.Store.GetString(RecordKeys.PlayerName));
        Assert.True(MenuFixture.Shown(f.Ui.signInButton));
    }

    // Posts remote as Ann's best, then starts again with local as the stored best: the silent sign-in reads the board.
    static MenuFixture WithBests(int remote, int local)
    {
        // The fixture is handed over still open, and the calling test disposes it.
        var f = new MenuFixture();
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        // Null means no answer yet, true or false how the post ended, so the check below can tell
        // a slow service from a refused score.
        bool? posted = null;
        f.Services.ReportScore(remote, Board, ok => posted = ok);
        Assert.True(f.Host.StepUntil(() => posted is not null, 240) && posted == true, "the remote score was not posted");
        // Written only after the remote score is posted and the first read is over, so the two
        // bests differ just when the relaunched game compares them.
        f.Store.SetInt(RecordKeys.HighScore, local);
        // Emptied so that a score line found later can only come from after the relaunch, not from
        // the post above.
        f.Log.Clear();
        f.Relaunch();
        return f;
    }

    [Fact]
    public void A_higher_remote_best_raises_the_local_one_and_unlocks_at_once()
    {
        using var f = WithBests(remote: 120, local: 40);
        // Until the board has been read the menu shows the local best.
        Assert.Equal("40", f.Ui.highScoreText!.Text);
        f.UntilLeaderboardRead();
        Assert.Equal(120, f.Int(RecordKeys.HighScore));
        Assert.Equal(120, f.Stats.highScore);
        Assert.Equal("120", f.Ui.highScoreText.Text);
        Assert.Equal("120", f.Ui.bestScoreText!.Text);
        // 120 points are enough for Red Ring but not for Blue Star, so the raised score unlocks
        // only what it has earned.
        Assert.True(f.Store.HasKey("redRingComplete"));
        Assert.True(f.Store.HasKey("blueStarComplete") == false);
        Assert.Equal("Red Ring", f.Ui.ObjectivesCurrectStat!.Text);
    }

    /// <summary>
    /// One local best is above the remote and one equals it. An equal score is posted too.
    /// </summary>
    [Theory]
    [InlineData(80, 120)]
    [InlineData(120, 120)]
    public void A_local_best_at_least_the_remote_is_posted(int remote, int local)
    {
        using var f = WithBests(remote, local);
        f.UntilLeaderboardRead();
        // The read starts the post, and the extra second gives it time to be answered and logged.
        f.Seconds(1);
        Assert.Equal(local, f.Int(RecordKeys.HighScore));
        Assert.Contains($"GameServices: score {local} reported to {Board}", f.Log.Lines);
        Assert.Equal(local.ToString(), f.Ui.bestScoreText!.Text);
    }

    [Fact]
    public void A_failed_read_changes_nothing_but_hides_the_waiting_panel()
    {
        using var f = WithBests(remote: 120, local: 40);
        // The connection is cut only once the silent sign-in has succeeded, so it is the read of
        // the board that fails and not the sign-in.
        Assert.True(f.Host.StepUntil(() => f.Services.LocalPlayer.IsSignedIn, 240));
        f.Online = false;
        f.UntilLeaderboardRead();
        Assert.Equal(40, f.Int(RecordKeys.HighScore));
        Assert.Equal("40", f.Ui.highScoreText!.Text);
        Assert.Equal("40", f.Ui.bestScoreText!.Text);
        // A failed read is marked as loaded as well, and the value is the text "true", not a
        // number.
        Assert.Equal("true", f.Store.GetString(RecordKeys.LeaderBoardLoaded));
    }

    [Fact]
    public void A_first_read_without_an_entry_posts_the_local_best()
    {
        // Bea has never posted, so the board has no entry to compare with the seeded 33.
        using var f = new MenuFixture(s => s.SetInt(RecordKeys.HighScore, 33));
        f.SignInAs("Bea");
        f.UntilLeaderboardRead();
        f.Seconds(1);
        Assert.Contains($"GameServices: score 33 reported to {Board}", f.Log.Lines);
    }

    [Fact]
    public void The_leaderboard_button_while_signed_out_shows_the_notice_alone()
    {
        using var f = new MenuFixture();
        // The leaderboard button belongs to the side menu, which must have slid in before L
        // reaches it.
        f.Press(Key.M);
        f.Seconds(0.5);
        f.Press(Key.L);
        Assert.True(MenuFixture.Shown(f.Ui.notLoggedInPanel));
        Assert.Null(f.Host.Overlays.Top); // one dialog, not the notice and the service's board saying the same
        f.Press(Key.I);                   // the notice's sign-in
        Assert.False(MenuFixture.Shown(f.Ui.notLoggedInPanel));
        Assert.IsType<SignInView>(f.Host.Overlays.Top);
    }

    [Fact]
    public void Signing_out_and_in_again_in_one_visit_reads_the_board_again()
    {
        using var f = new MenuFixture();
        // Counts over the whole log, which is not cleared in this test, so the second read brings
        // the total to two.
        int Reads() => f.Log.Lines.Count(l => l.StartsWith("GameServices: leaderboard") && l.Contains("loaded"));
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        Assert.Equal(1, Reads());
        f.Ui.SignOut();
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        Assert.Equal(2, Reads());
    }

    [Fact]
    public void A_silent_sign_in_that_answers_during_a_run_still_updates_the_records()
    {
        using var f = new MenuFixture();
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        // Ann was signed in when the game stopped, so the relaunch signs her in silently, which
        // takes some steps to answer.
        f.Relaunch();
        f.Press(Key.P); // before the silent sign-in has answered
        Assert.Equal(Tarnwick.Scenes.GameScene.Name, f.Host.Scenes.Current);
        Assert.True(f.Host.StepUntil(() => f.Services.LocalPlayer.IsSignedIn, 240));
        f.Host.Step();
        // The board is not read during a run. The sign-in leaves it marked as unread, and the menu
        // does the reading after Home.
        Assert.Equal("false", f.Store.GetString(RecordKeys.LeaderBoardLoaded));
        // Back in the menu the board is read, as after any sign-in.
        Tarnwick.Run.GameSceneUIController.instance!.Home();
        f.UntilLeaderboardRead();
    }
}
