/*
 * Plays the run scene through a RunFixture with scripted keys, pad buttons and pointer presses,
 * then checks where the player ends up and what the panels cover. Panel cases settle the run, open
 * a panel by pausing or losing, send steps through Do and have Outcome name the resulting state.
 * The layout tests instead turn spawn rows into canvas coordinates and compare them with the
 * panel's and button's rectangles, using ShapeReach as the margin. Each test builds and disposes
 * its own fixture, and calls Settle before it touches the run.
 */
using System.Numerics;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

/// <summary>The run's panels by keyboard and pad, the pause panel's ways out, and what stays in sight while paused.</summary>
public class RunPanelTests
{
    /// <summary>
    /// Fails at once if Esc did not open the panel, so a later assertion cannot pass on a run that
    /// was never paused. The extra frame runs before the caller reads the focus ring or sends
    /// another key.
    /// </summary>
    static void Pause(RunFixture f)
    {
        f.Press(Key.Escape);
        Assert.True(f.Ui.pausePanel!.ActiveSelf, "not paused");
        f.Host.Step();
    }

    /// <summary>
    /// Sends one named press and runs one frame, so successive steps land in separate frames. Names
    /// must match a case exactly: one that is not listed presses nothing and only lets the frame
    /// pass.
    /// </summary>
    static void Do(RunFixture f, string step)
    {
        var script = f.Host.Script;
        switch (step)
        {
            case "Tab": script.Press(Key.Tab); break;
            case "Right": script.Press(Key.Right); break;
            case "Down": script.Press(Key.Down); break;
            case "Enter": script.Press(Key.Enter); break;
            case "Space": script.Press(Key.Space); break;
            case "Esc": script.Press(Key.Escape); break;
            case "pad down": script.Press(PadButton.DpadDown); break;
            case "pad right": script.Press(PadButton.DpadRight); break;
            case "pad A": script.Press(PadButton.FaceDown); break;
            case "pad B": script.Press(PadButton.FaceRight); break;
        }
        f.Host.Step();
    }

    /// <summary>
    /// The order of the checks decides the answer, since several can hold at once. The scene comes
    /// first, then the controller's identity: after Play again the scene is still the game, and
    /// only a controller other than the one passed in tells a new run from the old. An open ad is
    /// reported ahead of the offer, and the pause panel is read only when nothing else applies.
    /// </summary>
    static string Outcome(RunFixture f, GameSceneController run)
    {
        if (f.Host.Scenes.Current == MenuScene.Name) return "menu";
        if (f.Run != run) return "new run";
        if (f.OpenAd is not null) return "ad";
        if (f.Offered) return "offer";
        if (f.IsOverShown) return "game over";
        return f.Ui.pausePanel!.ActiveSelf ? "paused" : "running";
    }

    [Theory]
    [InlineData("pause", "Enter", "running")]             // the ring starts on Resume
    [InlineData("pause", "Esc", "running")]
    [InlineData("pause", "pad B", "running")]
    [InlineData("pause", "Tab, Enter", "new run")]        // Resume → Play again
    [InlineData("pause", "Right, Right, Space", "menu")]  // → Home
    [InlineData("pause", "pad right, pad A", "new run")]
    [InlineData("pause", "Down, Enter", "running")]       // no button below: the ring stays, and ↓ jumps no one
    [InlineData("offer", "Enter", "ad")]                  // the ring starts on Watch
    [InlineData("offer", "Down, Enter", "game over")]     // → No thanks
    [InlineData("offer", "pad down, pad A", "game over")]
    [InlineData("offer", "Esc", "game over")]
    [InlineData("offer", "pad B", "game over")]
    [InlineData("over", "Enter", "new run")]              // the ring starts on Play again
    [InlineData("over", "Esc", "menu")]                   // the way back is Home
    [InlineData("over", "pad B", "menu")]
    [InlineData("over", "Tab, Enter", "menu")]            // reading order: the row below starts with Home
    public void Each_panel_takes_the_ring_arrows_tab_and_pad_and_esc_goes_back(string panel, string steps, string expected)
    {
        // With no ad to fill, losing leads straight to the game over panel; with one loaded it
        // leads to the offer. The check on Offered below confirms that the intended panel opened.
        using var f = new RunFixture(ads: panel == "over" ? AdsMode.NoFill : AdsMode.Fill);
        f.Settle();
        var run = f.Run;
        float blueY = f.Blue.Position.Y;
        if (panel == "pause") Pause(f);
        else f.LoseOnRed();
        Assert.Equal(panel == "offer", f.Offered);
        // A button must hold the ring before any step is sent, because cases such as a lone Enter
        // act on it without moving it first.
        Assert.NotNull(f.Host.Canvas.FocusedButton);

        // Splitting on comma and space keeps the space inside a pad step: "pad right, pad A" gives
        // two steps, not four.
        foreach (var step in steps.Split(", ")) Do(f, step);
        f.Host.Step(2);

        Assert.Equal(expected, Outcome(f, run));
        if (expected is "running" or "paused") Assert.Equal(blueY, f.Blue.Position.Y, 3); // the arrows moved the ring, not the player
    }

    [Fact]
    public void Without_a_panel_the_run_has_no_ring()
    {
        using var f = new RunFixture();
        f.Settle();
        Assert.Null(f.Host.Canvas.FocusedButton);
        Pause(f);
        Assert.Equal("Resume", f.Host.Canvas.FocusedButton!.GameObject.Name);
        f.Press(Key.Escape);
        f.Host.Step();
        Assert.Null(f.Host.Canvas.FocusedButton);
    }

    [Fact]
    public void A_jump_pad_jumps_when_the_pointer_goes_down_not_when_it_comes_up()
    {
        using var f = new RunFixture();
        f.Settle();
        var body = f.Blue.Get<RigidBody>()!;
        Assert.Equal(0f, body.Velocity.Y);
        // The rectangle is in canvas units while the script's pointer takes window ones, hence the
        // conversion. The pointer is held rather than clicked, so press and release can be judged
        // apart.
        f.Host.Script.HoldPointer(f.Host.Canvas.CanvasToWindow(f.Ui.blueJumpButton!.Get<UIButton>()!.CanvasRect.Center));
        f.Host.Step();
        Assert.True(body.Velocity.Y > 0, $"still on the ground with the pad held: {body.Velocity.Y}");
        // Taken while the pad is still held. Three frames after the release the player must be
        // higher than this, which fails if letting go counts as another press.
        float risen = f.Blue.Position.Y;
        f.Host.Script.ReleasePointer();
        for (int i = 0; i < 3; i++) f.Host.Step();
        Assert.True(f.Blue.Position.Y > risen, "the release pushed the player down (a second jump press)");
    }

    [Fact]
    public void A_thumb_still_tapping_a_jump_pad_while_paused_presses_nothing()
    {
        using var f = new RunFixture();
        f.Settle();
        var run = f.Run;
        Pause(f);
        // Both pads get five clicks, each with its own frame. The final outcome must still be
        // "paused" on the same controller, so a tap that resumed, restarted or ended the run would
        // show.
        foreach (var pad in new[] { f.Ui.redJumpButton!, f.Ui.blueJumpButton! })
            for (int i = 0; i < 5; i++)
            {
                f.Host.Script.Click(f.Host.Canvas.CanvasToWindow(pad.Get<UIButton>()!.CanvasRect.Center));
                f.Host.Step();
            }
        Assert.Equal("paused", Outcome(f, run));
    }

    [Theory]
    [InlineData(Key.H, "MenuScene")]
    [InlineData(Key.R, "GameScene")]
    public void Leaving_from_the_pause_panel_ends_the_run_as_a_loss_does_without_an_offer_or_an_interstitial(Key key, string scene)
    {
        // A game over due for an interstitial, a rewarded ad loaded, a best of 10: a loss would offer, show and post.
        using var f = new RunFixture(seed: s =>
        {
            // These seeds give the numbers checked below for a score of 25: the count goes from 2
            // to 3, the best from 10 to 25 and the total from 100 to 125.
            s.SetInt(RecordKeys.GameOverCount, 2);
            s.SetInt(RecordKeys.HighScore, 10);
            s.SetInt(RecordKeys.TotalScore, 100);
        });
        f.Settle();
        f.SignIn();
        f.SetScore(25);
        Pause(f);
        f.Press(key);
        f.Host.Step();

        Assert.Equal(scene, f.Host.Scenes.Current);
        Assert.Null(f.OpenAd);
        Assert.Equal(0, f.Log.CountOf("Interstitial Ad is being showed"));
        Assert.Equal(25, f.Int(RecordKeys.HighScore));
        Assert.Equal(125, f.Int(RecordKeys.TotalScore));
        Assert.Equal(25, f.Int(RecordKeys.LastFiveScores(0)));
        Assert.Equal(3, f.Int(RecordKeys.GameOverCount)); // counted like any game over; the ad waits for a loss
        // The next scene must run at normal speed, whatever the pause did to the clock.
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Seconds(3);
        // The new best was posted (the menu, once open, sends the stored best again, as it does on every visit).
        int posts = f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine);
        if (scene == GameScene.Name) Assert.Equal(1, posts);
        else Assert.True(posts >= 1, "the new best was not posted");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void While_paused_every_row_of_shapes_stays_in_sight(int width, int height)
    {
        using var f = new RunFixture(width: width, height: height);
        f.Settle();
        Pause(f);
        // Takes only the panel's direct children. The panel's own image is not among them; it lies
        // over the lanes by design, so it is judged by its alpha below instead of by overlap.
        var covering = f.Host.Canvas.Elements
            .Where(e => e.IsShown && e.GameObject.Parent == f.Ui.pausePanel && (e is UIButton || e is UILabel || e is UIImage))
            .ToList();
        // Without this an empty list would pass the row check, having compared nothing.
        Assert.True(covering.Count >= 5, "the pause panel's parts were not found");
        var dim = f.Ui.pausePanel!.Get<UIImage>()!;
        Assert.True(dim.Color.A <= 80, $"the dim over the lanes is too dark ({dim.Color.A})");
        AssertClearOfEveryRow(f.Host, covering);
    }

    /// <summary>None of <paramref name="covering"/> lies over a row of shapes, with the camera shaken: nothing hides a shape.</summary>
    internal static void AssertClearOfEveryRow(GameHost host, IReadOnlyList<UIElement> covering)
    {
        var view = host.World.View;
        float reach = ShapeReach(view);
        foreach (var spawn in GameSceneValues.RedSpawnPositions.Concat(GameSceneValues.BlueSpawnPositions))
        {
            float y = view.WorldToCanvas(new Vector2(spawn.X, spawn.Y)).Y;
            foreach (var e in covering)
            {
                var r = e.CanvasRect;
                // Two vertical spans overlap when each starts before the other ends. With a row at
                // 200 and a reach of 50, the shapes fill 150 to 250: an element starting at 249
                // fails, one starting at 250 passes. Horizontal position is not compared, so an
                // element anywhere along the row counts.
                Assert.False(r.Y < y + reach && y - reach < r.Bottom, $"the row at {spawn.Y} passes under {e.GameObject.Name} ({r})");
            }
        }
    }

    // How far above and below its row's centre a shape reaches on the canvas, outline and camera shake included.
    static float ShapeReach(CameraView view) =>
        Tarnwick.Art.ShapeArt.All.Max(s => s.Radius) * Tarnwick.Art.ShapeArt.ObjectScale * view.PixelsPerUnit + 5f
        + CameraShaker.FirstShakePosition.Y * view.PixelsPerUnit;

    [Fact]
    public void The_pause_button_keeps_20_pixels_clear_of_the_red_air_row_with_the_camera_shaken()
    {
        using var f = new RunFixture();
        f.Settle();
        var view = f.Host.World.View;
        float reach = ShapeReach(view);
        // Only the height matters here, so x is 0. The row is that of a red player lifted from its
        // resting height by AirLift.
        float airRow = view.WorldToCanvas(new Vector2(0, GameSceneValues.RedRestY + GameSceneValues.AirLift)).Y;
        float pauseBottom = f.Ui.pauseButton!.Get<UIButton>()!.CanvasRect.Bottom;
        // Canvas y grows downwards, so the gap runs from the button's bottom to the top of the
        // reach: a row at 150 with a reach of 50 and a bottom at 80 leaves exactly 20, which
        // passes.
        Assert.True(airRow - reach - pauseBottom >= 20, $"only {airRow - reach - pauseBottom} px between the pause button and the red air row");
    }

    [Fact]
    public void The_world_covers_the_view_at_every_shake_offset()
    {
        using var f = new RunFixture();
        f.Settle();
        var camera = f.Shaker.GameObject;
        var lane = f.Host.Find("Red Lane")!;
        var sprite = lane.Get<SpriteRenderer>()!.Sprite!;
        // The outline's points are relative to the object, so its highest point plus the object's
        // height gives the lane's top edge in the world.
        float laneTop = lane.Position.Y + sprite.Outline.Max(p => p.Y);
        // The view's top moves with the camera, so the upward shake asks the most of the lane; the
        // downward one and rest are checked as well.
        foreach (float offset in new[] { CameraShaker.FirstShakePosition.Y, -CameraShaker.FirstShakePosition.Y, 0f })
        {
            camera.Position = new Vector3(0, offset, -10);
            float viewTop = offset + f.Shaker.GameObject.Get<Camera>()!.HalfHeight;
            Assert.True(laneTop >= viewTop, $"at a shake of {offset} the view's top {viewTop} is above the lane's {laneTop}");
        }
    }
}
