using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

// Bodies with nothing for the engine to do (no dynamic body, no shape in the engine's world) are kept out of its
// step and moved by the platform; a replay's outcome depends on their being moved exactly as the engine moves them.
public class ParkedBodyTests
{
    const int Lonely = 7; // a layer that meets nothing: a solid shape there keeps its body in the engine, touching nothing

    // One kinematic body with only a trigger (parked) and its twin with a solid shape (stepped by the engine).
    static (RigidBody parked, RigidBody engine) Twins(GameHost host, Vector2 at)
    {
        var parked = PhysicsKit.Body(host, "Parked", at, BodyKind.Kinematic);
        parked.GameObject.Add(new CircleCollider { Radius = 0.45f, IsTrigger = true });
        var engine = PhysicsKit.Body(host, "Engine", at, BodyKind.Kinematic);
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++) host.Physics.SetLayersMeet(Lonely, layer, false);
        engine.GameObject.Add(new BoxCollider { Layer = Lonely });
        return (parked, engine);
    }

    static void SameEverywhere(RigidBody parked, RigidBody engine, int frame)
    {
        var a = parked.GameObject.Position;
        var b = engine.GameObject.Position;
        Assert.True(BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y),
            $"frame {frame}: parked at ({a.X:R}, {a.Y:R}), the engine's at ({b.X:R}, {b.Y:R})");
        Assert.Equal(engine.Velocity, parked.Velocity);
        Assert.Equal(engine.GameObject.Rotation, parked.GameObject.Rotation);
    }

    [Theory]
    [InlineData(-10.3f, 0f)]           // a shape along its lane
    [InlineData(-24.7f, 3.1f)]
    [InlineData(0.001f, -0.0007f)]     // tiny steps, every bit of the sum showing
    [InlineData(-700f, 250f)]          // past the engine's largest move per step: capped, and slowed for good
    public void A_parked_kinematic_body_moves_bit_for_bit_as_the_engine_moves_it(float vx, float vy)
    {
        using var host = PhysicsKit.NewHost(2 * GameHost.PhysicsStep);
        var (parked, engine) = Twins(host, new Vector2(11.7f, 1.37f));
        Assert.Equal(1, host.Physics.EngineBodyCount); // only the twin is stepped by the engine
        foreach (var rb in new[] { parked, engine }) rb.Velocity = new Vector2(vx, vy);
        for (int frame = 0; frame < 400; frame++)
        {
            host.Step();
            SameEverywhere(parked, engine, frame);
            if (frame == 150)
                foreach (var rb in new[] { parked, engine }) rb.Velocity = new Vector2(vy, vx) * 0.37f; // a new speed
            if (frame == 220)
                foreach (var rb in new[] { parked, engine }) rb.GameObject.Position = new Vector3(-3.3f, 0.21f, 0f); // moved from code
            if (frame == 300)
                foreach (var rb in new[] { parked, engine }) rb.GameObject.Active = false;
            if (frame == 330)
                foreach (var rb in new[] { parked, engine }) rb.GameObject.Active = true;
        }
    }

    // A step walks only the bodies switched on, a list made again after each change: a body taken apart while its
    // object stays on must leave it too.
    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void An_object_whose_body_is_taken_apart_while_on_is_left_alone_by_the_steps(BodyKind kind)
    {
        using var host = PhysicsKit.NewHost();
        var rb = PhysicsKit.Body(host, "Shape", new Vector2(1f, 2f), kind);
        var collider = rb.GameObject.Add(new CircleCollider { IsTrigger = kind == BodyKind.Kinematic });
        rb.Velocity = new Vector2(-3f, 0f);
        host.Step(3);
        rb.GameObject.Remove(collider);
        rb.GameObject.Remove(rb);
        Assert.Equal(0, host.Physics.BodyCount);

        rb.GameObject.Position = new Vector3(5f, 5f, 0f); // moved from code: nothing may follow it into a world
        host.Step(3);
        Assert.Equal(new Vector3(5f, 5f, 0f), rb.GameObject.Position);
    }

    [Fact]
    public void A_body_joins_the_engine_while_it_needs_it_and_leaves_when_it_does_not()
    {
        using var host = PhysicsKit.NewHost();
        var rb = PhysicsKit.Body(host, "Shape", new Vector2(0f, 3f), BodyKind.Kinematic);
        var trigger = rb.GameObject.Add(new BoxCollider { IsTrigger = true });
        Assert.Equal(0, host.Physics.EngineBodyCount);

        rb.Kind = BodyKind.Dynamic; // a dynamic body is the engine's, and its trigger a fixture
        Assert.Equal(1, host.Physics.EngineBodyCount);
        Assert.False(trigger.IsLoose);

        rb.Kind = BodyKind.Kinematic;
        Assert.Equal(0, host.Physics.EngineBodyCount);
        Assert.True(trigger.IsLoose);

        trigger.IsTrigger = false; // a solid shape can be hit by a dynamic body
        Assert.Equal(1, host.Physics.EngineBodyCount);
        rb.GameObject.Remove(trigger);
        Assert.Equal(0, host.Physics.EngineBodyCount);

        // Parked or not, a solid body still holds up one that falls on it.
        rb.Kind = BodyKind.Static;
        rb.GameObject.Add(new BoxCollider { Size = new Vector2(6f, 1f) });
        var faller = PhysicsKit.Box(host, "Faller", new Vector2(0f, 6f));
        host.Step(240);
        Assert.True(faller.IsResting);
        Assert.InRange(faller.GameObject.Position.Y, 3.95f, 4.05f);
    }
}
