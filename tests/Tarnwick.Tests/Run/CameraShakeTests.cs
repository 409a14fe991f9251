/*
 * Counts camera shakes over stepped frames of a run, to pin down which landings shake the camera
 * and which do not. Key presses go on the host's script at frame numbers relative to the settled
 * frame t; the host is then stepped past them, and the shaker, the bodies and the moved-down flags
 * are read. The step counts have to match the key times, or a check reads the state before its key
 * has played.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Run;

namespace Tarnwick.Tests.Run;

public class CameraShakeTests
{
    /// <summary>
    /// Counts changes from still to shaking, so a shake already running at the call is left out,
    /// and so is one that begins before the last has ended.
    /// </summary>
    static int ShakesDuring(RunFixture f, int frames)
    {
        int starts = 0;
        bool was = f.Shaker.IsShaking;
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            if (f.Shaker.IsShaking && !was) starts++;
            was = f.Shaker.IsShaking;
        }
        return starts;
    }

    [Fact]
    public void A_pushed_down_landing_shakes_exactly_once_a_plain_jump_never()
    {
        using var f = new RunFixture();
        f.Settle();
        long t = f.Host.Clock.Frame;
        f.Host.Script
            .At(t + 1, Key.W)                       // a plain jump, landed long before the next
            .At(t + 92, Key.W).At(t + 103, Key.W);  // up, then down in the air
        f.Host.Step();
        Assert.True(f.RedBody.Velocity.Y > 0);
        // One step and these 90 bring the clock to t + 91, so the Step(12) below plays both later
        // presses, t + 92 and t + 103.
        Assert.Equal(0, ShakesDuring(f, 90));
        Assert.Equal(0f, f.RedBody.Velocity.Y);

        f.Host.Step(12);
        Assert.True(f.Ui.movedDownRed);
        Assert.Equal(1, ShakesDuring(f, 90));
        Assert.False(f.Ui.movedDownRed);
        Assert.Equal(CameraShaker.RestPosition, f.Shaker.GameObject.Position);
    }

    [Fact]
    public void A_jump_key_while_paused_queues_nothing()
    {
        using var f = new RunFixture();
        f.Settle();
        long t = f.Host.Clock.Frame;
        f.Host.Script.At(t + 1, Key.Escape).At(t + 2, Key.W).At(t + 3, Key.S).At(t + 4, Key.Escape); // both jumps inside the pause
        f.Host.Step(6);
        // With no key left pending, the zero velocities mean that the jumps were dropped, not that
        // they are still to come.
        Assert.Equal(0, f.Host.Script.Pending);
        Assert.Equal(0f, f.RedBody.Velocity.Y);
        Assert.Equal(0f, f.Blue.Get<Tarnwick.Platform.Physics.RigidBody>()!.Velocity.Y);
        Assert.False(f.Ui.movedDownRed);
    }

    [Fact]
    public void A_shake_alternates_while_paused_and_ends_at_rest_after_its_duration()
    {
        using var f = new RunFixture();
        f.Settle();
        f.Shaker.StartShakingCamera();
        Assert.Equal(0.2f, f.Shaker.GameObject.Position.Y);
        f.Press(Key.Escape);
        var heights = new List<float>();
        for (int i = 0; i < 30; i++) { f.Host.Step(); heights.Add(f.Shaker.GameObject.Position.Y); }
        Assert.True(f.Shaker.IsShaking);
        Assert.All(heights, h => Assert.Equal(0.2f, MathF.Abs(h)));
        // The check on the absolute height would also pass for a camera stuck at 0.2; this one
        // needs the other side too.
        Assert.Contains(-0.2f, heights);
        f.Press(Key.Escape);
        f.Seconds(1);
        Assert.False(f.Shaker.IsShaking);
        Assert.Equal(CameraShaker.RestPosition, f.Shaker.GameObject.Position);
    }

    [Fact]
    public void Both_lanes_pushed_down_on_a_timeline_shake_once_each()
    {
        using var f = new RunFixture();
        f.Settle();
        long t = f.Host.Clock.Frame;
        f.Host.Script
            .At(t + 1, GameSceneKeys.RedJump).At(t + 11, GameSceneKeys.RedJump)      // red: up, then down in the air
            .At(t + 120, GameSceneKeys.BlueJump).At(t + 130, GameSceneKeys.BlueJump); // blue: the same, later

        // Blue's keys come over 100 frames after red's, so the two shakes can be counted as
        // separate starts.
        Assert.Equal(2, ShakesDuring(f, 240));
        Assert.Equal(0, f.Host.Script.Pending);
        Assert.False(f.Ui.movedDownRed || f.Ui.movedDownBlue);
    }
}
