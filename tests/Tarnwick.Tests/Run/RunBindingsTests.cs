/*
 * Checks that rebinding a run action holds from the settings panel through to replays. The first
 * test drives the menu's key cells and reads both the status text and the stored record. The
 * second seeds a binding before the game starts, plays a run on it, then verifies and watches the
 * recording. The last reads stored text straight through RunBindings, with no host. The record is
 * a comma-separated list of key names whose first entry is the one a cell shows.
 */
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Menu;

namespace Tarnwick.Tests.Run;

/// <summary>The run's keys rebound from the settings: what is refused, what the buttons say, and replays under a binding.</summary>
public class RunBindingsTests
{
    [Fact]
    public void A_key_pressed_for_a_cell_becomes_the_actions_first_key_and_a_taken_or_reserved_one_is_refused()
    {
        using var f = new MenuFixture();
        f.Ui.Settings();
        f.Host.Step(2);
        // Outside a capture K opens the keys panel; further down, the same key is taken as a
        // binding because a cell is capturing.
        f.Press(Key.K);
        Assert.True(MenuFixture.Shown(f.Ui.keysPanel));
        f.Click(f.Ui.keyCells[(int)RunAction.RedJump]!.GameObject);
        Assert.True(f.Ui.IsCapturing);
        f.Press(Key.S); // blue jump's
        Assert.Equal("S is blue jump already.", f.Ui.keysStatus!.Text);
        Assert.False(f.Ui.IsCapturing);
        Assert.False(f.Store.HasKey(RecordKeys.RedJumpKeys));

        f.Click(f.Ui.keyCells[(int)RunAction.RedJump]!.GameObject);
        f.Press(Key.Enter);
        Assert.StartsWith("Enter cannot be red jump", f.Ui.keysStatus.Text);

        f.Click(f.Ui.keyCells[(int)RunAction.RedJump]!.GameObject);
        f.Press(Key.Escape); // pause's: refused, and it does not close the panel either
        Assert.Equal("Esc is pause already.", f.Ui.keysStatus.Text);
        Assert.True(MenuFixture.Shown(f.Ui.keysPanel));

        // The new key replaces only the head of the list: W,Up,F becomes K,Up,F, so the other two
        // keys keep working.
        f.Click(f.Ui.keyCells[(int)RunAction.RedJump]!.GameObject);
        f.Press(Key.K);
        Assert.Equal("Red jump is now K.", f.Ui.keysStatus.Text);
        Assert.Equal("K,Up,F", f.Store.GetString(RecordKeys.RedJumpKeys));
        Assert.Equal("K", f.Ui.keyCells[(int)RunAction.RedJump]!.Text);

        f.Click(f.Ui.padCells[(int)RunAction.Pause]!.GameObject);
        f.Host.Script.Press(PadButton.FaceDown);
        f.Host.Step();
        Assert.StartsWith("A cannot be pause", f.Ui.keysStatus.Text);

        f.Press(Key.Escape);
        Assert.False(MenuFixture.Shown(f.Ui.keysPanel));
        Assert.True(MenuFixture.Shown(f.Ui.settingsPanel)); // back on the settings
        // Resetting deletes the record instead of writing the defaults out; a missing record reads
        // as the defaults.
        f.Ui.ResetKeys();
        Assert.False(f.Store.HasKey(RecordKeys.RedJumpKeys));
    }

    [Fact]
    public void A_run_under_a_binding_jumps_on_it_shows_it_and_its_replay_verifies_and_watches_alike()
    {
        using var f = new RunFixture(s => s.SetString(RecordKeys.RedJumpKeys, "K,Up,F"));
        var recorded = new List<byte[]>();
        // Subscribed before the run can end, so its recording is not missed.
        ReplayRecorder.Of(f.Host)!.Recorded += (_, bytes) => recorded.Add(bytes);
        // The spawner stays on, so arriving shapes end the run without a staged loss; hence the
        // longer frame limit below.
        f.Settle(quiet: false);
        var pad = f.Ui.redJumpButton!.Get<UIButton>()!;
        Assert.Equal("K  /  ↑  /  F  /  LB", pad.KeyHint);

        f.Press(Key.W);
        f.Host.Step(2);
        Assert.Equal(0f, f.RedBody.Velocity.Y); // W is no longer red jump
        f.Press(Key.K);
        f.Host.Step(2);
        Assert.True(f.RedBody.Velocity.Y > 0f);

        f.UntilDecision(2400);
        if (f.Offered) f.Press(GameSceneKeys.Decline);
        var replay = Assert.Single(recorded);
        var verdict = ReplayVerifier.Verify(replay);
        Assert.True(verdict.Verified, verdict.Reason);

        // Watched on a game whose own binding is the default: the replay's records bring its binding along.
        f.Store.DeleteKey(RecordKeys.RedJumpKeys);
        Assert.True(ReplayWatching.TryLoad(replay, out var loaded, out var why), why);
        // Declining may have opened an interstitial; this does nothing when none is up.
        f.CloseInterstitial();
        var watch = ReplayWatching.WatchThenMenu(f.Host, loaded!);
        Assert.True(f.Host.StepUntil(() => watch.Player.Finished, 100_000));
        Assert.Null(watch.Player.Divergence);
        // Run looks up the current scene's controller, so this is the watched run's score, not the
        // first run's.
        Assert.Equal(verdict.Score, f.Run.score);
    }

    [Theory]
    [InlineData("", "W,Up,F")]            // missing: the defaults
    [InlineData("Nonsense,,7,K", "K")]    // the readable part
    [InlineData("99", "W,Up,F")]          // a number is no key name
    public void The_stored_binding_is_read_leniently(string stored, string expected)
    {
        var store = new Tarnwick.Platform.Storage.MemoryPreferences();
        // The empty row leaves the record unset, testing a missing key and not a stored empty
        // text.
        if (stored.Length > 0) store.SetString(RecordKeys.RedJumpKeys, stored);
        Assert.Equal(expected, string.Join(",", RunBindings.From(store).RedJump.Keys.ToArray()));
    }
}
