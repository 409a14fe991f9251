/*
 * Checks when trigger entries are reported and which objects take part in the physics world. The
 * tests stand a player box on the ground, place a kinematic star trigger on it or send one towards
 * it, and step the host. A TriggerLog on the player, and on the star where the helper builds it,
 * collects the other object's name. The logs are only appended to, so an expected list is the
 * whole history since setup, and a repeated name means a further entry.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

public class TriggerTests
{
    // A player standing at x = -8 on the ground, as in the game.
    static (RigidBody player, TriggerLog log) Player(HeadlessHost host)
    {
        PhysicsKit.Ground(host);
        var p = PhysicsKit.Box(host, "Red", new Vector2(-8f, 0.515f));
        p.LockX = true;
        return (p, p.GameObject.Add(new TriggerLog()));
    }

    /// <summary>
    /// The star is centred at y = 0.5, about the height of the standing player, so only x decides
    /// whether they overlap. Being kinematic it keeps the given velocity and does not fall.
    /// </summary>
    static (RigidBody shape, TriggerLog log) Shape(HeadlessHost host, float x, float speed)
    {
        var s = PhysicsKit.Shaped(host, "Star", new Vector2(x, 0.5f), PhysicsKit.Star(), BodyKind.Kinematic, trigger: true);
        s.Velocity = new Vector2(speed, 0f);
        return (s, s.GameObject.Add(new TriggerLog()));
    }

    [Theory]
    [InlineData(-10f, 1)]
    [InlineData(-24f, 1)]
    [InlineData(-24f, 2)]
    public void A_moving_trigger_reports_one_entry_to_both_sides(float speed, int stepsPerFrame)
    {
        // A frame lasts one or two physics steps of 1/120 s. At 24 units/s the star moves 0.2
        // units per step, so 0.4 per frame in the last case, and the entry must still be reported
        // once.
        using var host = PhysicsKit.NewHost(stepsPerFrame * GameHost.PhysicsStep);
        var (player, playerLog) = Player(host);
        var (shape, shapeLog) = Shape(host, 2f, speed);

        // The star travels 14 units from x = 2, which takes 1.4 s at 10 units/s. Stopping 4 units
        // past the player makes sure the overlap has ended before the second pass.
        Assert.True(host.StepUntil(() => shape.GameObject.Position.X < -12f, 600));
        Assert.Equal(["Red"], shapeLog.Entered);
        Assert.Equal(["Star"], playerLog.Entered);
        Assert.Equal(0f, player.Velocity.Y); // a trigger passing through does not disturb standing

        // Back to the start from code: a second pass is a second entry.
        shape.GameObject.Position = new Vector3(2f, 0.5f, 0f);
        Assert.True(host.StepUntil(() => shape.GameObject.Position.X < -12f, 600));
        Assert.Equal(["Red", "Red"], shapeLog.Entered);
        Assert.Equal(["Star", "Star"], playerLog.Entered);
    }

    [Fact]
    public void Staying_inside_a_trigger_is_one_entry()
    {
        using var host = PhysicsKit.NewHost();
        var (_, playerLog) = Player(host);
        // Speed 0 at the player's own x keeps the overlap going through all 60 steps, so a report
        // per step would show up as extra names.
        Shape(host, -8f, 0f);
        host.Step(60);
        Assert.Equal(["Star"], playerLog.Entered);
    }

    [Fact]
    public void A_pool_copy_reused_where_it_was_reports_again()
    {
        using var host = PhysicsKit.NewHost();
        var (_, playerLog) = Player(host);
        // One copy in a fixed pool forces a later Take to hand out the same object, which is what
        // makes reuse testable.
        host.Pools.Create("Stars", h =>
        {
            var s = PhysicsKit.Shaped(h, "Star", Vector2.Zero, PhysicsKit.Star(), BodyKind.Kinematic, trigger: true);
            return s.GameObject;
        }, 1, fixedSize: true);

        var at = new Vector3(-8f, 0.5f, 0f);
        var copy = host.Pools.Take("Stars", at, 0f)!;
        host.Step(10);
        Assert.Equal(["Star"], playerLog.Entered);

        // Back to the pool and out again between two steps, on the same spot.
        Assert.True(host.Pools.Return(copy));
        // No step runs between Return and Take, so the physics never steps while the copy is away.
        // The second entry therefore has to come from the reuse itself, not from a step in which
        // the overlap was missing.
        Assert.Same(copy, host.Pools.Take("Stars", at, 0f));
        host.Step(10);
        Assert.Equal(["Star", "Star"], playerLog.Entered);

        // Out of the pool somewhere else, then moving in: another entry.
        host.Pools.Return(copy);
        host.Step();
        // The result can be ignored because the pool holds a single copy, so the object taken is
        // the one in copy. Its velocity is set after it is out of the pool.
        host.Pools.Take("Stars", new Vector3(3f, 0.5f, 0f), 0f);
        copy.Require<RigidBody>().Velocity = new Vector2(-20f, 0f);
        Assert.True(host.StepUntil(() => copy.Position.X < -12f, 600));
        Assert.Equal(["Star", "Star", "Star"], playerLog.Entered);
    }

    [Fact]
    public void Inactive_objects_take_no_part()
    {
        using var host = PhysicsKit.NewHost();
        var (_, playerLog) = Player(host);
        var (shape, shapeLog) = Shape(host, -8f, 0f);
        // Switched off before the first step, so not even one entry can have been logged.
        shape.GameObject.Active = false;
        var faller = PhysicsKit.Box(host, "Faller", new Vector2(5f, 5f));
        faller.GameObject.Active = false;

        host.Step(30);
        Assert.Empty(playerLog.Entered);
        Assert.Empty(shapeLog.Entered);
        // Exact equality: an inactive body gets no gravity, not even for one of the 30 steps.
        Assert.Equal(new Vector3(5f, 5f, 0f), faller.GameObject.Position);

        // Moved while inactive: it comes back where the object is.
        faller.GameObject.Position = new Vector3(6f, 3f, 0f);
        faller.GameObject.Active = true;
        shape.GameObject.Active = true;
        host.Step();
        Assert.Equal(6f, faller.GameObject.Position.X, 4);
        // One step of falling from y = 3 costs only a few thousandths of a unit. A body resumed at
        // its old place would be near y = 5 instead.
        Assert.InRange(faller.GameObject.Position.Y, 2.9f, 3f);
        Assert.Equal(["Star"], playerLog.Entered);
    }

    [Fact]
    public void The_other_side_hears_of_an_entry_even_if_the_trigger_switched_itself_off()
    {
        using var host = PhysicsKit.NewHost();
        var (_, playerLog) = Player(host);
        // The star starts 2 units from the player and covers that in 0.2 s, well within the 60
        // steps.
        var (shape, _) = Shape(host, -6f, -10f);
        shape.GameObject.Add(new SwitchOffOnEntry());
        host.Step(60);
        Assert.False(shape.GameObject.Active);
        Assert.Equal(["Star"], playerLog.Entered);
    }

    [Fact]
    public void Removed_and_destroyed_bodies_leave_the_world()
    {
        using var host = PhysicsKit.NewHost();
        var (player, playerLog) = Player(host);
        var (shape, _) = Shape(host, -8f, 0f);
        // The ground counts as a body too: ground, player and star.
        Assert.Equal(3, host.Physics.BodyCount);
        host.Step();
        Assert.Equal(["Star"], playerLog.Entered);

        shape.GameObject.Destroy();
        // The count drops at once, with no step needed after Destroy.
        Assert.Equal(2, host.Physics.BodyCount);
        host.Step(5);
        Assert.Single(playerLog.Entered);

        // Without its collider the player no longer stands on anything.
        player.GameObject.Remove(player.GameObject.Require<BoxCollider>());
        host.Step(30);
        Assert.True(player.GameObject.Position.Y < 0f);
        player.GameObject.Remove(player);
        Assert.Equal(1, host.Physics.BodyCount);
    }

    // With the default gravity a jump of 12 units/s started as the shape comes near clears it.
    [Theory]
    [InlineData(-20f, true)]
    [InlineData(-20f, false)]
    [InlineData(-12f, true)]
    public void A_timed_jump_clears_a_shape(float speed, bool jump)
    {
        using var host = PhysicsKit.NewHost(1f / 60f);
        var (player, playerLog) = Player(host);
        var (shape, _) = Shape(host, 4f, speed);
        host.Step(10);
        Assert.Equal(0f, player.Velocity.Y);

        // The star is 0.2 s away from the player's x at this point whatever its speed: at 20
        // units/s it has reached x = -4, at 12 units/s x = -5.6.
        Assert.True(host.StepUntil(() => shape.GameObject.Position.X <= -8f + 0.2f * -speed, 600));
        // Dividing by the step length turns a change of speed into a force: one physics step of it
        // adds 12 units/s for any mass. After 0.2 s the player is roughly 1.7 units up, over the
        // star.
        if (jump) player.AddForce(new Vector2(0f, 12f * player.Mass / GameHost.PhysicsStep));
        Assert.True(host.StepUntil(() => shape.GameObject.Position.X < -12f, 600));
        Assert.Equal(jump ? [] : ["Star"], playerLog.Entered);
    }

    /// <summary>
    /// Deactivates its own object from inside the entry callback, while the same contact may still
    /// have to be reported to the other object.
    /// </summary>
    sealed class SwitchOffOnEntry : Behaviour
    {
        protected internal override void TriggerEntered(GameObject other) => GameObject.Active = false;
    }
}
