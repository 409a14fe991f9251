using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

// The game tells a standing player by a vertical velocity of exactly 0.
public class StandingTests
{
    static RigidBody Faller(GameHost host, string shape, Vector2 at, float scale)
    {
        RigidBody rb;
        switch (shape)
        {
            case "box": rb = PhysicsKit.Box(host, "P", at); break;
            case "circle":
                rb = PhysicsKit.Body(host, "P", at);
                rb.GameObject.Add(new CircleCollider { Radius = 0.5f });
                break;
            default: return PhysicsKit.Shaped(host, "P", at, PhysicsKit.Star(), scale: scale);
        }
        rb.GameObject.LocalScale = new Vector2(scale);
        return rb;
    }

    // Grounds away from y = 0 are where the solver leaves its tiny residual speeds.
    [Theory]
    [InlineData("box", 0f, 3f, -35f, 1f, 1f)]
    [InlineData("box", -2.4f, 1.24f, -39f, 1.6f, 1.5f)]
    [InlineData("box", 3.3f, 1.82f, -34f, 0.6f, 3.2f)]
    [InlineData("box", 3.1f, 3.84f, -31f, 1.3f, 1.8f)]
    [InlineData("circle", -1.2f, 4.1f, -31f, 1.1f, 2.9f)]
    [InlineData("circle", -3.6f, 3.15f, -31f, 1.5f, 3f)]
    [InlineData("star", -3f, 2.5f, -35f, 1f, 1f)]
    [InlineData("star", 2f, 0.6f, -30f, 0.8f, 2.5f)]
    public void Vertical_velocity_is_exactly_zero_from_landing_on(string shape, float groundTop, float height, float gravityY, float scale, float mass)
    {
        using var host = PhysicsKit.NewHost();
        host.Physics.Gravity = new Vector2(0f, gravityY);
        PhysicsKit.Ground(host, groundTop);
        var rb = Faller(host, shape, new Vector2(-8f, groundTop + height), scale);
        rb.Mass = mass;

        var vy = new List<float>();
        var ys = new List<float>();
        for (int i = 0; i < 240; i++) // two seconds of single steps
        {
            host.Step();
            vy.Add(rb.Velocity.Y);
            ys.Add(rb.GameObject.Position.Y);
        }

        // The step in which the fall is stopped; before it the body falls, so its velocity is non-zero.
        int fast = vy.FindIndex(v => v < -1f);
        int landed = vy.FindIndex(fast + 1, v => MathF.Abs(v) < 0.5f);
        Assert.True(fast >= 0 && landed > 0, "the body never fell and came to a stop");
        Assert.All(vy.Take(landed), v => Assert.True(v < 0f, $"falling body reported {v}"));
        for (int i = landed; i < vy.Count; i++)
            Assert.True(vy[i] == 0f, $"step {i} (landed at {landed}): vertical velocity {vy[i]:R}, expected exactly 0");
        // It stopped on the ground, not in the air, and stays there.
        Assert.InRange(ys[^1] - groundTop, 0.1f * scale, 0.6f * scale);
        // Without continuous collision a landing may sink a little into the ground before the solver lifts it out.
        Assert.InRange(ys[landed] - ys[^1], -0.03f, 0.03f);
        Assert.True(rb.IsResting);
    }

    [Fact]
    public void A_force_lifts_a_resting_body_and_it_lands_again()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var rb = PhysicsKit.Box(host, "P", new Vector2(-8f, 0.6f));
        host.Step(60);
        Assert.Equal(0f, rb.Velocity.Y);
        float restY = rb.GameObject.Position.Y;

        rb.AddForce(new Vector2(0f, 1500f)); // 12.5 units/s for a mass of 1
        host.Step();
        Assert.True(rb.Velocity.Y > 10f, $"after the push: {rb.Velocity.Y}");
        Assert.False(rb.IsResting);

        float peak = restY;
        int airborne = 0;
        while (rb.Velocity.Y != 0f && airborne < 600)
        {
            host.Step();
            airborne++;
            peak = MathF.Max(peak, rb.GameObject.Position.Y);
        }
        // Up at about v²/2g ≈ 2.2 units, down again within about 2v/g ≈ 0.7 s.
        Assert.InRange(peak - restY, 1.8f, 2.6f);
        Assert.InRange(airborne, 70, 100);
        Assert.InRange(rb.GameObject.Position.Y - restY, -0.01f, 0.01f);
    }

    [Fact]
    public void A_body_thrown_up_never_reports_zero_in_the_air()
    {
        using var host = PhysicsKit.NewHost();
        // Chosen so that the speed lost per step adds up to the launch speed exactly at the top.
        host.Physics.Gravity = new Vector2(0f, -120f);
        var rb = PhysicsKit.Box(host, "P", new Vector2(0f, 5f));
        rb.Velocity = new Vector2(0f, 3f);
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            Assert.True(rb.Velocity.Y != 0f, $"step {i}: an airborne body reported a vertical velocity of 0");
        }
    }

    [Fact]
    public void Touching_only_a_trigger_below_is_not_standing()
    {
        using var host = PhysicsKit.NewHost();
        var floor = PhysicsKit.Ground(host);
        floor.Require<BoxCollider>().IsTrigger = true;
        var rb = PhysicsKit.Box(host, "P", new Vector2(0f, 0.6f));
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(rb.Velocity.Y < 0f, $"step {i}: {rb.Velocity.Y}");
        }
        Assert.True(rb.GameObject.Position.Y < 0f, "the body should fall through a trigger");
    }
}
