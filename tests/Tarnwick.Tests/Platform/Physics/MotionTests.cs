/*
 * Checks how forces, gravity, locks and velocities move a body, and how many physics steps a frame
 * takes. A step is 1/120 second, and most tests run one per frame, so 120 frames are one second
 * and the expected speeds can be worked out by hand. Two tests vary the frame time to check step
 * counts. The last one uses its own host, InputHookHost, to run code in the input part of a frame,
 * and a TickProbe to read the outcome later in that frame.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Physics;

public class MotionTests
{
    [Theory]
    [InlineData(1, 1f)]  // one step per frame
    [InlineData(2, 1f)]  // two steps per frame: the force must act in the first only
    [InlineData(2, 4f)]
    [InlineData(4, 0.5f)]
    public void A_force_acts_over_one_step_only(int stepsPerFrame, float mass)
    {
        using var host = PhysicsKit.NewHost(stepsPerFrame * GameHost.PhysicsStep);
        var rb = PhysicsKit.Box(host, "P", new Vector2(0f, 10f));
        rb.GravityScale = 0f;
        rb.Mass = mass;

        rb.AddForce(new Vector2(0f, 600f));
        rb.AddForce(new Vector2(0f, 600f)); // forces before the same step add up
        host.Step();
        // Force times step time over mass: 1200 / 120 = 10 for mass 1, and 2.5 for mass 4. Acting
        // in both steps of a two-step frame would double it.
        float expected = 1200f * GameHost.PhysicsStep / mass;
        Assert.Equal(expected, rb.Velocity.Y, 3);
        // With no gravity and nothing to hit, further frames must leave the speed as it is.
        host.Step(3);
        Assert.Equal(expected, rb.Velocity.Y, 3);
        Assert.Equal(0f, rb.Velocity.X);
    }

    [Fact]
    public void Gravity_scale_and_world_gravity_set_the_fall()
    {
        using var host = PhysicsKit.NewHost();
        host.Physics.Gravity = new Vector2(0f, -30f);
        var full = PhysicsKit.Box(host, "A", new Vector2(-5f, 10f));
        var half = PhysicsKit.Box(host, "B", new Vector2(5f, 10f));
        half.GravityScale = 0.5f;
        // One second of falling, so each speed equals the gravity that acts on the body: 30 in
        // full, 15 at half scale.
        host.Step(120);
        Assert.Equal(-30f, full.Velocity.Y, 2);
        Assert.Equal(-15f, half.Velocity.Y, 2);
        Assert.True(full.GameObject.Position.Y < half.GameObject.Position.Y);
    }

    [Fact]
    public void Kinematic_body_keeps_its_velocity_and_is_not_pushed()
    {
        using var host = PhysicsKit.NewHost();
        var platform = PhysicsKit.Box(host, "Platform", new Vector2(0f, 0f), BodyKind.Kinematic);
        // Six units wide, so after sliding two units left it spans -5 to 1 and is still under the
        // rider's starting x of 0.
        platform.GameObject.Require<BoxCollider>().Size = new Vector2(6f, 1f);
        platform.Velocity = new Vector2(-2f, 0f);
        var rider = PhysicsKit.Box(host, "Rider", new Vector2(0f, 2f));
        host.Step(120);
        Assert.Equal(new Vector2(-2f, 0f), platform.Velocity);
        Assert.Equal(-2f, platform.GameObject.Position.X, 2);
        Assert.Equal(0f, platform.GameObject.Position.Y, 4);
        // the dynamic box landed on it instead of falling through
        Assert.InRange(rider.GameObject.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Static_body_ignores_velocity()
    {
        using var host = PhysicsKit.NewHost();
        var wall = PhysicsKit.Box(host, "Wall", new Vector2(1f, 1f), BodyKind.Static);
        wall.Velocity = new Vector2(5f, 5f);
        host.Step(30);
        // The velocity set above has no effect and reads back as zero.
        Assert.Equal(Vector2.Zero, wall.Velocity);
        Assert.Equal(new Vector3(1f, 1f, 0f), wall.GameObject.Position);
    }

    [Fact]
    public void Locked_x_stays_put_when_something_solid_pushes()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var player = PhysicsKit.Box(host, "P", new Vector2(-8f, 0.51f));
        player.LockX = true;
        var pusher = PhysicsKit.Box(host, "Pusher", new Vector2(-5f, 0.5f), BodyKind.Kinematic);
        // Ten units a second for half a second takes the pusher from -5 to -10, right through the
        // player's place at -8.
        pusher.Velocity = new Vector2(-10f, 0f);
        host.Step(60);
        Assert.True(pusher.GameObject.Position.X < -8f, "the pusher should have passed the player");
        Assert.Equal(-8f, player.GameObject.Position.X);
        Assert.Equal(0f, player.Velocity.X);
    }

    [Fact]
    public void Moving_the_object_from_code_moves_the_body()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var rb = PhysicsKit.Box(host, "P", new Vector2(0f, 0.51f));
        host.Step(30);
        // The body is at rest before it is moved, so the move must also set it falling again.
        Assert.Equal(0f, rb.Velocity.Y);

        rb.GameObject.Position = new Vector3(3f, 5f, 2f);
        host.Step();
        var p = rb.GameObject.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.InRange(p.Y, 4.9f, 5f);  // it falls from where it was put
        Assert.Equal(2f, p.Z);          // z only orders drawing and is kept
        Assert.True(rb.Velocity.Y < 0f);
    }

    [Fact]
    public void Rotation_follows_the_body_only_when_not_frozen()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        // Tilted boxes dropped on a corner: the free one tips over, the frozen one keeps its angle.
        var frozen = PhysicsKit.Box(host, "F", new Vector2(-3f, 1.5f));
        var free = PhysicsKit.Box(host, "S", new Vector2(3f, 1.5f));
        // PhysicsKit leaves the rotation lock at its default, which is on, so only this box needs
        // a change.
        free.LockRotation = false;
        frozen.GameObject.Rotation = 30f;
        free.GameObject.Rotation = 30f;
        host.Step(240);
        Assert.Equal(30f, frozen.GameObject.Rotation, 3);
        // In C# the remainder keeps the sign, so 90 is added and the remainder taken again: -90.4
        // gives -0.4, then 89.6. A flat box can therefore end near 0 or near 90.
        float settled = ((free.GameObject.Rotation % 90f) + 90f) % 90f;
        Assert.True(settled < 1f || settled > 89f, $"the free box should lie flat, at {free.GameObject.Rotation}°");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f / 60f, 2)]
    [InlineData(1f / 120f, 1)]
    [InlineData(1f / 30f, 4)]
    [InlineData(0.5f, 8)] // a stall: at most eight steps, the rest is dropped
    public void Steps_per_frame(float frameSeconds, int steps)
    {
        using var host = PhysicsKit.NewHost(frameSeconds);
        host.Step();
        Assert.Equal(steps, host.Physics.StepCount);
        host.FrameSeconds = 1f / 60f;
        host.Step();
        // Half a second is worth 60 steps, of which eight are taken. If the other 52 were still
        // owed, this frame would take more than two.
        Assert.Equal(steps + 2, host.Physics.StepCount); // no debt carried over from the stall
    }

    [Fact]
    public void Long_runs_at_60_hertz_take_exactly_two_steps_a_frame()
    {
        using var host = PhysicsKit.NewHost(1f / 60f);
        host.Step(3600);
        // 1/60 is not exact as a float, so this catches rounding that builds up over a minute
        // until a step is lost or gained.
        Assert.Equal(7200, host.Physics.StepCount);
    }

    [Fact]
    public void Physics_runs_after_the_input_step_of_the_same_frame()
    {
        using var host = new InputHookHost();
        var rb = PhysicsKit.Box(host, "P", new Vector2(0f, 10f));
        rb.GravityScale = 0f;
        host.OnInput = () => rb.AddForce(new Vector2(0f, 1200f));
        // Starts as NaN, so the check below also fails if Tick never ran.
        float seenInTick = float.NaN;
        rb.GameObject.Add(new TickProbe(() => seenInTick = rb.Velocity.Y));
        host.RunFrame(1f / 60f);
        // 1200 / 120 = 10 for a mass of 1, reached only if the force was given before this frame's
        // physics steps.
        Assert.Equal(10f, seenInTick, 3); // the frame's own per-frame steps already see the push
        Assert.True(rb.GameObject.Position.Y > 10f);
    }

    sealed class TickProbe(Action onTick) : Behaviour
    {
        protected internal override void Tick() => onTick();
    }

    // Runs test code in the host's input step, as a key handler would run.
    sealed class InputHookHost() : GameHost(TestHost.Options())
    {
        /// <summary>
        /// A silent audio system and a painter that draws nothing let this host run frames without
        /// a sound device or a window.
        /// </summary>
        readonly Tarnwick.Platform.Audio.AudioSystem audio = Tarnwick.Platform.Audio.AudioSystem.CreateSilent();
        public Action? OnInput;
        public override Tarnwick.Platform.Audio.AudioSystem Audio => audio;
        public override bool IsWindowed => false;
        /// <summary>
        /// The hook is cleared after it has run, so the test's code acts in one frame only.
        /// </summary>
        protected override void PollInput(InputFrame frame) { frame.Focused = true; OnInput?.Invoke(); OnInput = null; }
        protected override Tarnwick.Platform.Rendering.IPainter BeginPresent() => new Tarnwick.Platform.Rendering.NullPainter();
        protected override void EndPresent() { }
        public override RgbImage CaptureScreen() => new(1, 1);
    }
}
