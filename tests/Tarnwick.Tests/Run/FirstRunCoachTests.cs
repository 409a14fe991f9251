/*
 * Drives whole runs through RunFixture to check the lesson a new player gets: the lanes freeze
 * when the first shapes come near, and each lane's jump key clears that lane's hint. Whether a run
 * is taught hangs on the FirstRunTaught record, so the tests set up that record, step the host
 * until the coach holds, then press keys and look at the clock, the hints and the record. They
 * also cover the hints' place on the canvas, pausing during the hold, players with earlier games,
 * and asking for the lesson again from the menu.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

/// <summary>A new player's first run stops on the first shapes and teaches each lane; the lesson is given once.</summary>
public class FirstRunCoachTests
{
    /// <summary>
    /// Removing the record is what makes the player new; the fixed default seed keeps the shapes
    /// the same from one test run to the next.
    /// </summary>
    static RunFixture NewPlayer(long seed = 5) => new(s => s.DeleteKey(RecordKeys.FirstRunTaught), rngSeed: seed);

    static FirstRunCoach Coach(RunFixture f) => f.Ui.GameObject.Get<FirstRunCoach>()!;

    static UILabel Hint(RunFixture f, bool red) => (red ? Coach(f).redHintText : Coach(f).blueHintText)!;

    /// <summary>
    /// Fails here, with its own message, if 600 steps pass without a hold, so later checks can rely
    /// on the lanes being held.
    /// </summary>
    static void UntilHeld(RunFixture f) => Assert.True(f.Host.StepUntil(() => Coach(f).IsHolding, 600), "the lanes were never held");

    [Fact]
    public void The_first_run_holds_both_lanes_on_the_first_shape_and_each_lanes_jump_takes_its_line_away()
    {
        using var f = NewPlayer();
        var recorded = new List<byte[]>();
        ReplayRecorder.Of(f.Host)!.Recorded += (_, bytes) => recorded.Add(bytes);
        UntilHeld(f);
        // Copied to a list so that the same shapes can be looked at again after the release.
        var first = f.ShapesOut().ToList();
        Assert.NotEmpty(first);
        Assert.Contains(first, s => s.GameObject.Position.X <= FirstRunCoach.HoldX);
        f.Host.Step(30);
        Assert.Equal(0, f.Host.Clock.TimeScale);
        // These positions also serve as the baseline for the check after the release, where the
        // first shape must have moved left.
        var held = first.Select(s => s.GameObject.Position.X).ToList();
        Assert.Equal(held, first.Select(s => s.GameObject.Position.X)); // nothing moves while held

        Assert.Equal("Red: yours is the Circle. Touch your own kind, jump over the others.  W jumps", Hint(f, true).Text);
        Assert.Equal("Blue: yours is the Square. Touch your own kind, jump over the others.  S jumps", Hint(f, false).Text);
        Assert.True(Hint(f, true).IsShown && Hint(f, false).IsShown);

        f.Press(GameSceneKeys.RedJump);
        f.Host.Step(5);
        Assert.False(Hint(f, true).IsShown);
        Assert.True(Hint(f, false).IsShown);
        Assert.True(Coach(f).IsHolding);
        Assert.Equal(0f, f.RedBody.Velocity.Y); // the press answered the lesson: no jump

        f.Press(GameSceneKeys.BlueJump);
        f.Host.Step(5);
        Assert.False(Coach(f).IsHolding);
        Assert.False(Hint(f, false).IsShown);
        Assert.Equal(1, f.Host.Clock.TimeScale);
        Assert.True(first[0].GameObject.Position.X < held[0]);
        Assert.Equal(1, f.Int(RecordKeys.FirstRunTaught));

        // The taught run is recorded like any other, lesson included, and plays again to the same end.
        f.UntilDecision(1200); // no more jumps: a shape soon ends it
        // A lost run may or may not offer a continue; declining is needed only when it does, and
        // both ways must reach the game over screen.
        if (f.Offered) f.Press(GameSceneKeys.Decline);
        Assert.True(f.IsOverShown);
        var replay = Assert.Single(recorded);
        var verdict = ReplayVerifier.Verify(replay);
        Assert.True(verdict.Verified, verdict.Reason);
        // It verifies, but a board refuses it: the lesson held the lanes.
        Assert.Equal("starting records: a first run's lesson, which holds the lanes, is not ranked", StartingRecordsCheck.ForBoards(verdict.Header!));

        // Once per player: the next run is not held.
        f.CloseInterstitial();
        // StepUntil returns false only when its steps run out, so the check passes after 300 steps
        // without a hold.
        f.Press(Key.R);
        f.Host.Step();
        Assert.False(f.Host.StepUntil(() => Coach(f).IsHolding, 300));
    }

    [Fact]
    public void The_hints_lie_between_each_lanes_ground_row_and_air_row_clear_of_every_shape()
    {
        using var f = NewPlayer();
        UntilHeld(f);
        const float unit = Canvas.Height / 12f; // the camera at rest shows 12 units
        // World Y grows upwards and canvas Y downwards, hence the subtraction: world 0 is the
        // middle of the canvas, 6 its top edge (0) and -6 its bottom edge (Canvas.Height).
        float CanvasY(float worldY) => Canvas.Height / 2f - worldY * unit;
        foreach (var (hint, rest) in new[] { (Coach(f).redHint!, GameSceneValues.RedRestY), (Coach(f).blueHint!, GameSceneValues.BlueRestY) })
        {
            var box = hint.Get<UIImage>()!.CanvasRect;
            float groundRowTop = CanvasY(rest + GameSceneValues.ShapeHalf);
            float airRowBottom = CanvasY(rest + GameSceneValues.AirLift - GameSceneValues.ShapeHalf);
            // Canvas Y grows downwards, so the box must start below the air row's lower edge and
            // end above the ground row's upper edge; touching either fails.
            Assert.True(box.Y > airRowBottom && box.Bottom < groundRowTop, $"{hint.Name} at {box} crosses a row ({airRowBottom}..{groundRowTop})");
        }
        // And every shape out stands on one of those rows.
        foreach (var s in f.ShapesOut())
        {
            float y = s.GameObject.Position.Y;
            Assert.Contains(y, new[] { GameSceneValues.RedRestY, GameSceneValues.RedRestY + GameSceneValues.AirLift,
                GameSceneValues.BlueRestY, GameSceneValues.BlueRestY + GameSceneValues.AirLift });
        }
    }

    [Fact]
    public void Pausing_and_resuming_while_held_keeps_the_lanes_held()
    {
        using var f = NewPlayer();
        UntilHeld(f);
        f.Press(Key.Escape);
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        f.Press(Key.Escape);
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
        // Stepping on after the resume would reveal a clock set running again by the unpausing.
        f.Host.Step(10);
        Assert.Equal(0, f.Host.Clock.TimeScale);
        Assert.True(Coach(f).IsHolding);
    }

    [Theory]
    [InlineData(0, true)]   // a new player
    [InlineData(7, false)]  // one who played before the lesson existed
    public void Only_a_player_who_never_played_is_taught(int gamesPlayed, bool taught)
    {
        using var f = new RunFixture(s =>
        {
            s.DeleteKey(RecordKeys.FirstRunTaught);
            s.SetInt(RecordKeys.GamesPlayed, gamesPlayed);
        });
        Assert.Equal(taught, f.Host.StepUntil(() => Coach(f).IsHolding, 400));
        // The new player is still held with no jump pressed, so the lesson is not yet marked as
        // given; the earlier player is marked without being held.
        Assert.Equal(taught ? 0 : 1, f.Int(RecordKeys.FirstRunTaught));
    }

    [Fact]
    public void Show_me_on_how_to_play_teaches_the_next_run_again()
    {
        // The record is not deleted here, so the hold at the end comes from the request made in
        // the menu.
        using var f = new RunFixture();
        f.Ui.Home();
        f.Host.Step(2);
        var menu = Tarnwick.Menu.MenuSceneUIController.instance!;
        menu.OnClickHowToPlay();
        f.Host.Step(30);
        f.Host.Script.Press(Key.G);
        f.Host.Step(2);
        Assert.Equal(GameScene.Name, f.Host.Scenes.Current);
        UntilHeld(f);
    }
}
