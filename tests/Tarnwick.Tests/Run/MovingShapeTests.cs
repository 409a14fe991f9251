/*
 * Follows single shapes along the lanes through real frames: collected, passed, missed or hit, and
 * then what the burst holds back until the run is decided. Place puts a copy on a lane at a chosen
 * x, on the ground or in the air, and the host is stepped until the copy leaves its pool's out
 * list or the run collides. Shapes move left, so their speeds are negative and a line is crossed
 * when x falls to it. The line checks compare two neighbouring frames, which proves the crossing
 * frame and not just the final state.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

public class MovingShapeTests
{
    /// <summary>
    /// Three units to the right of the players, which is also the distance at which JumpFor presses
    /// the jump key.
    /// </summary>
    const float Start = GameSceneValues.PlayerX + 3f;

    static string Own(RunFixture f, ShapeColour lane) => lane == ShapeColour.Red ? f.Run.redKey : f.Run.blueKey;

    /// <summary>
    /// Picks a shape of the lane's colour that the player does not wear. Different skip values give
    /// different kinds, and First throws if skip goes past the last of them.
    /// </summary>
    static string Foreign(RunFixture f, ShapeColour lane, int skip = 0) =>
        ShapeCatalog.OfColour(lane).Where(s => s.Key != Own(f, lane)).Skip(skip).First().Key;

    static Key JumpKey(ShapeColour lane) => lane == ShapeColour.Red ? GameSceneKeys.RedJump : GameSceneKeys.BlueJump;

    static bool IsOut(RunFixture f, SpawnedPrefabController c) => f.Host.Pools.IsOut(c.GameObject);

    /// <summary>Jumps the lane's player when the copy comes within reach of a jump.</summary>
    static void JumpFor(RunFixture f, SpawnedPrefabController copy, ShapeColour lane)
    {
        Assert.True(f.Host.StepUntil(() => copy.GameObject.Position.X <= GameSceneValues.PlayerX + 3f, 120));
        f.Press(JumpKey(lane));
    }

    [Theory]
    [InlineData(ShapeColour.Red, false)]
    [InlineData(ShapeColour.Red, true)]
    [InlineData(ShapeColour.Blue, false)]
    [InlineData(ShapeColour.Blue, true)]
    public void An_own_shape_is_collected_standing_on_the_ground_or_jumping_into_the_air(ShapeColour lane, bool air)
    {
        using var f = new RunFixture();
        f.Settle();
        // Placed five units out, so an airborne copy still has to travel before JumpFor presses
        // the key at three.
        var copy = f.Place(Own(f, lane), Start + 2f, air);
        if (air) JumpFor(f, copy, lane);

        float lastX = float.NaN;
        Assert.True(f.Host.StepUntil(() =>
        {
            // The position is kept only while the copy is out, so lastX is from its last frame on
            // the lane and not from the pool.
            if (IsOut(f, copy)) lastX = copy.GameObject.Position.X;
            // A collision stops the wait too, so a wrong outcome is reported by the check on
            // isCollide and not as a timeout.
            return !IsOut(f, copy) || f.Run.isCollide;
        }, 120), "the shape stayed on the lane");

        Assert.False(f.Run.isCollide);
        Assert.Equal(1, f.Run.score);
        Assert.Equal("1", f.Ui.scoreText!.Text);
        // Scored and gone at the touch, well before the pass line.
        Assert.True(lastX > LaneRule.PassLine, $"collected only at x = {lastX}");
    }

    [Theory]
    [InlineData(ShapeColour.Red, true)]   // in the air, the player stays down
    [InlineData(ShapeColour.Blue, true)]
    [InlineData(ShapeColour.Red, false)]  // on the ground, the player jumps over it
    [InlineData(ShapeColour.Blue, false)]
    public void A_foreign_shape_scores_once_at_the_pass_line_and_goes_back_to_its_pool_at_the_exit_line(ShapeColour lane, bool air)
    {
        using var f = new RunFixture();
        f.Settle();
        string key = Foreign(f, lane);
        // Taken before the copy is handed out, so the same number at the end means that the copy
        // is back in the pool.
        int idle = f.Host.Pools.IdleCountOf(key);
        var copy = f.Place(key, Start, air);
        if (!air) JumpFor(f, copy, lane);

        var trip = new List<(float x, int score)>();
        // The cap of 300 frames keeps a copy that never leaves from hanging the test.
        while (IsOut(f, copy) && trip.Count < 300)
        {
            // Position and score are noted before the step, so the last entry is the last frame in
            // which the copy was still out.
            trip.Add((copy.GameObject.Position.X, f.Run.score));
            f.Host.Step();
        }

        Assert.False(f.Run.isCollide);
        Assert.Equal(1, f.Run.score);
        // An index of 0 would mean that the score came before any movement, and there would be no
        // earlier frame to compare with.
        int first = trip.FindIndex(t => t.score == 1);
        Assert.True(first > 0, "never scored while on the lane");
        Assert.True(trip[first].x <= LaneRule.PassLine && trip[first - 1].x > LaneRule.PassLine,
            $"scored at x = {trip[first].x}, the frame before at {trip[first - 1].x}");
        Assert.All(trip.Skip(first), t => Assert.Equal(1, t.score));
        // It went back in the first frame at or beyond the exit line, not before.
        Assert.True(trip[^1].x > LaneRule.ExitLine);
        // The copy is already pooled, so its next position is worked out: the last x plus one
        // frame of its negative speed must reach the exit line.
        Assert.True(trip[^1].x + copy.Speed * f.Host.FrameSeconds <= LaneRule.ExitLine);
        Assert.Equal(idle, f.Host.Pools.IdleCountOf(key));
    }

    [Theory]
    [InlineData(ShapeColour.Red, true)]   // in the air while the player stands
    [InlineData(ShapeColour.Blue, false)] // on the ground under a jump
    public void An_own_shape_nobody_touches_ends_the_run_exactly_at_the_collision_line(ShapeColour lane, bool air)
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        var copy = f.Place(Own(f, lane), Start, air);
        if (!air) JumpFor(f, copy, lane);

        float before = float.NaN;
        Assert.True(f.Host.StepUntil(() =>
        {
            // Overwritten in each frame without a collision, so it ends up holding the x of the
            // frame just before the run ended.
            if (!f.Run.isCollide) before = copy.GameObject.Position.X;
            return f.Run.isCollide;
        }, 120), "the run never ended");

        float at = copy.GameObject.Position.X;
        // The line has to lie between the two frames; an end one frame early or late fails here.
        Assert.True(before > LaneRule.CollisionLine && at <= LaneRule.CollisionLine,
            $"ended at x = {at}, the frame before at {before}");
        Assert.True(copy.IsBursted);
        Assert.Equal(0, f.Run.score); // an own shape never scores for passing
        f.UntilDecision();
        Assert.True(f.IsOverShown);
    }

    [Fact]
    public void A_copy_handed_out_right_after_a_speed_step_is_faster_and_catches_up()
    {
        using var f = new RunFixture();
        f.Settle();
        string key = Foreign(f, ShapeColour.Red);
        // Stops short of the speed step, so the older copy is handed out at the old speed and the
        // step follows within the 60 frames allowed below.
        f.Seconds(GameSceneValues.SpeedIncreasingDelay - 1.7);
        float oldSpeed = f.Run.speed;
        var older = f.Place(key, 9f, air: true);
        Assert.True(f.Host.StepUntil(() => f.Run.speed != oldSpeed, 60), "no speed step came");
        var newer = f.Place(key, 10.5f, air: true);
        f.Host.Step();

        Assert.Equal(oldSpeed, older.Speed);
        // Speeds are negative, so taking the amount away makes the newer copy faster to the left.
        // The older copy keeps the speed it was handed out with.
        Assert.Equal(oldSpeed - GameSceneValues.SpeedIncreasingAmount, newer.Speed);
        Assert.Equal(new Vector2(oldSpeed, 0), older.GameObject.Get<RigidBody>()!.Velocity);
        float gap = newer.GameObject.Position.X - older.GameObject.Position.X;
        f.Seconds(1);
        float later = newer.GameObject.Position.X - older.GameObject.Position.X;
        // The newer copy starts behind and gains the speed difference, so in one second the gap
        // shrinks by that amount, compared to two decimals because whole frames are summed.
        Assert.Equal(gap - GameSceneValues.SpeedIncreasingAmount, later, 2);
    }

    [Theory]
    [InlineData(true)]  // a continuation is offered
    [InlineData(false)] // offline: game over
    public void After_a_collision_the_other_copies_vanish_and_the_panel_waits_for_the_burst(bool online)
    {
        using var f = new RunFixture(online: online);
        f.Settle();
        var others = new[]
        {
            f.Place(Foreign(f, ShapeColour.Red, 1), 2f, air: true),
            f.Place(Foreign(f, ShapeColour.Red, 2), 7f, air: false),
            f.Place(Foreign(f, ShapeColour.Blue), 0f, air: true),
            f.Place(Own(f, ShapeColour.Blue), 9f, air: false),
        };
        var burst = f.Place(Foreign(f, ShapeColour.Red), GameSceneValues.PlayerX + 2f, air: false);
        Assert.True(f.Host.StepUntil(() => f.Run.isCollide, 60), "the foreign shape never hit");
        // The other copies are cleared by the frame after the collision, so one more step is
        // needed before they are checked.
        f.Host.Step();

        Assert.All(others, o => Assert.False(IsOut(f, o)));
        Assert.True(IsOut(f, burst));
        Assert.True(burst.IsBursted);
        // Only the sprite is hidden. The object itself stays out of the pool, because its
        // particles are still playing.
        Assert.False(burst.GameObject.Get<SpriteRenderer>()!.Enabled);

        var ps = burst.GameObject.Get<ParticleSystem>()!;
        int frames = 0;
        while (IsOut(f, burst) && frames < 300)
        {
            // Checked in each frame of the burst, since a panel that came too early would not show
            // up in a check made only at the end.
            Assert.False(f.Offered || f.IsOverShown, $"a panel came while the burst was playing (frame {frames})");
            Assert.False(ps.IsStopped);
            f.Host.Step();
            frames++;
        }
        Assert.False(IsOut(f, burst));
        // Without a lower bound, a burst that ended at once would pass the loop above without
        // testing the wait.
        Assert.True(frames * f.Host.FrameSeconds >= 0.4f, $"the burst lasted only {frames} frames");
        Assert.Equal(online, f.Offered);
        Assert.Equal(!online, f.IsOverShown);
    }

    [Fact]
    public void A_pause_during_the_burst_holds_the_decision_until_the_run_resumes()
    {
        using var f = new RunFixture();
        f.Settle();
        var burst = f.Place(Foreign(f, ShapeColour.Red), GameSceneValues.PlayerX + 2f, air: false);
        Assert.True(f.Host.StepUntil(() => f.Run.isCollide, 60), "the foreign shape never hit");
        f.Press(Key.Escape);
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        // Three seconds pass with the time scale at 0 and the burst is still out, so it runs on
        // game time and the decision waits with it.
        f.Seconds(3);
        Assert.True(IsOut(f, burst));
        Assert.False(f.Offered || f.IsOverShown);

        f.Press(Key.Escape);
        f.UntilDecision();
        Assert.True(f.Offered);
        // Resuming has closed the pause panel, so the offer is not hidden under it.
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
    }

    /// <summary>
    /// The ways in which a player can meet a shape after the run has collided: a new foreign or own
    /// copy on the player, or the player moved onto the copy that is bursting.
    /// </summary>
    public enum SecondTouch { ForeignCopyOnPlayer, OwnCopyOnPlayer, PlayerBackIntoBurstCopy }

    [Theory]
    [InlineData(SecondTouch.ForeignCopyOnPlayer)]
    [InlineData(SecondTouch.OwnCopyOnPlayer)]
    [InlineData(SecondTouch.PlayerBackIntoBurstCopy)]
    public void A_touch_during_the_burst_scores_and_bursts_nothing(SecondTouch touch)
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        f.SetScore(4);
        // An own shape in the air gets past the standing player and bursts up there.
        var burst = f.Place(Own(f, ShapeColour.Red), Start, air: true);
        Assert.True(f.Host.StepUntil(() => f.Run.isCollide, 120), "the run never ended");
        // Kept so that the player can be put exactly where the burst is playing.
        var burstAt = burst.GameObject.Position;

        SpawnedPrefabController? second = null;
        switch (touch)
        {
            case SecondTouch.ForeignCopyOnPlayer:
                second = f.Place(Foreign(f, ShapeColour.Red), GameSceneValues.PlayerX, air: false);
                break;
            case SecondTouch.OwnCopyOnPlayer:
                second = f.Place(Own(f, ShapeColour.Red), GameSceneValues.PlayerX, air: false);
                break;
            case SecondTouch.PlayerBackIntoBurstCopy:
                // The burst copy is own: a touch would collect it and lose the decision.
                f.Red.Position = burstAt;
                break;
        }
        // Gives the physics time to report the overlap; without these frames the checks would pass
        // before any touch had happened.
        f.Host.Step(2);

        Assert.Equal(4, f.Run.score);
        // The copy that ended the run must remain the only one bursting.
        Assert.Single(f.ShapesOut(), s => s.IsBursted);
        if (second is not null) Assert.False(IsOut(f, second));
        Assert.True(IsOut(f, burst));
        f.UntilDecision();
        Assert.True(f.IsOverShown);
        // The score of 4 is recorded once. A second game over would fill another slot and raise
        // the total to 8.
        Assert.Equal([4, -1, -1, -1, -1], f.ScoreSlots());
        Assert.Equal(4, f.Int(RecordKeys.TotalScore));
    }

    [Theory]
    [InlineData(true)]  // collected
    [InlineData(false)] // passed
    public void The_hundredth_point_counts_one_century(bool collected)
    {
        using var f = new RunFixture();
        f.Settle();
        Assert.Equal(0, f.Int(RecordKeys.CenturyCount));
        f.SetScore(99);
        // The hundredth point can come from a touch or from a pass, and both ways must raise the
        // century count.
        if (collected) f.Place(Own(f, ShapeColour.Blue), Start, air: false);
        else f.Place(Foreign(f, ShapeColour.Blue), Start, air: true);
        Assert.True(f.Host.StepUntil(() => f.Run.score == 100, 120), "the hundredth point never came");
        Assert.Equal(1, f.Int(RecordKeys.CenturyCount));
        Assert.Equal("100", f.Ui.scoreText!.Text);

        // The 101st point shows that the count goes up on reaching 100 and not on each point after
        // it.
        f.Place(Foreign(f, ShapeColour.Red), Start, air: true);
        Assert.True(f.Host.StepUntil(() => f.Run.score == 101, 120));
        Assert.Equal(1, f.Int(RecordKeys.CenturyCount));
        Assert.False(f.Run.isCollide);
    }

    // Overlapping copies of every kind, on the ground: none reports an entry from another copy or from
    // the ground, and each costs the physics world one piece unless its outline is concave.
    [Fact]
    public void Copies_meet_only_the_players_and_are_few_pieces()
    {
        using var f = new RunFixture();
        f.Settle();
        // The copies share one spot nine units from the players, so three frames are enough for
        // them to meet each other but not to reach a player.
        var copies = ShapeCatalog.All.Select(s => f.Place(s.Key, Start + 6f, air: false)).ToList();
        int before = f.Run.score;
        f.Host.Step(3);

        Assert.All(copies, c => Assert.False(c.IsBursted));
        Assert.False(f.Run.isCollide);
        Assert.Equal(before, f.Run.score);
        foreach (var c in copies)
        {
            var collider = c.GameObject.Require<Collider>();
            Assert.Equal(GameScene.ShapeLayer, collider.Layer);
            // Hearts may take up to five pieces and stars up to four; the other outlines have to
            // stay a single piece.
            int most = c.GameObject.Tag!.EndsWith("Heart") ? 5 : c.GameObject.Tag.EndsWith("Star") ? 4 : 1;
            Assert.InRange(collider.PieceCount, 1, most);
        }
        Assert.False(f.Host.Physics.LayersMeet(GameScene.ShapeLayer, GameScene.ShapeLayer));
        Assert.False(f.Host.Physics.LayersMeet(GameScene.ShapeLayer, GameScene.GroundLayer));
        Assert.True(f.Host.Physics.LayersMeet(GameScene.ShapeLayer, 0));
    }
}
