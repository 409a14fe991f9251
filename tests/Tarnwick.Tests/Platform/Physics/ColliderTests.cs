/*
 * Checks how circle, box and polygon colliders turn local sizes, sprites and the object's scale
 * into shapes in the physics world. Each test builds a scene with PhysicsKit, steps it, then reads
 * where a body came to rest or what a TriggerLog heard. Resting height is the usual yardstick: the
 * ground's top is at y = 0, so a resting object's y is the distance from its origin down to the
 * bottom of its shape, within a small margin. A host takes one physics step of 1/120 second per
 * frame here, so 240 frames are two seconds.
 */
using System.Numerics;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.Physics;

public class ColliderTests
{
    // The star's points reach 0.5 from the centre, its notches only 0.2: a probe at 0.3 in a notch
    // is outside the star, though inside its convex hull.
    [Theory]
    [InlineData(0f, 0f, true)]            // centre
    [InlineData(90f, 0.45f, true)]        // in the top point
    [InlineData(126f, 0.3f, false)]       // in the notch between two points
    [InlineData(54f, 0.3f, false)]
    [InlineData(90f, 0.7f, false)]        // beyond the tip
    public void Polygon_collider_follows_a_concave_sprite(float degrees, float distance, bool touches)
    {
        using var host = PhysicsKit.NewHost();
        var star = PhysicsKit.Shaped(host, "Star", Vector2.Zero, PhysicsKit.Star(), BodyKind.Static);
        // Guards the notch cases below: a star fitted as one hull would have a single piece.
        Assert.True(star.GameObject.Require<PolygonCollider>().PieceCount > 1, "a star needs several convex pieces");
        var log = star.GameObject.Add(new TriggerLog());

        // Angle and distance are polar. At 126° the hull's edge is 0.5 · cos 36° ≈ 0.40 from the
        // centre, so a probe of radius 0.03 at 0.3 would touch the hull but misses the star.
        float a = degrees * MathF.PI / 180f;
        var probe = PhysicsKit.Body(host, "Probe", new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance);
        // Without gravity the probe stays where the table puts it.
        probe.GravityScale = 0f;
        probe.GameObject.Add(new CircleCollider { Radius = 0.03f, IsTrigger = true });
        host.Step(2);

        // Comparing the whole list also shows that a probe touching several pieces is entered
        // once, not once per piece.
        Assert.Equal(touches ? ["Probe"] : [], log.Entered);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.4f)]
    public void Polygon_collider_takes_the_object_scale(float scale)
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        // The corners are centred on the origin, so the half-height is 0.5 local units: at scale
        // 0.4 the object should rest at about 0.2.
        var square = new Sprite("Square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        var rb = PhysicsKit.Shaped(host, "P", new Vector2(0f, 3f), square, scale: scale);
        host.Step(240);
        Assert.Equal(0f, rb.Velocity.Y);
        Assert.InRange(rb.GameObject.Position.Y, scale * 0.5f, scale * 0.5f + 0.02f);
    }

    [Fact]
    public void Polygon_collider_without_a_sprite_says_so()
    {
        using var host = PhysicsKit.NewHost();
        var o = host.CreateObject("Blank");
        // Adding the collider does not throw without a sprite: it ends up with no pieces and a
        // line in the log.
        var c = o.Add(new PolygonCollider());
        Assert.Equal(0, c.PieceCount);
        Assert.Null(c.FittedTo);
        Assert.Contains("'Blank' shows no sprite; its polygon collider has no shape.", ((MemoryLog)host.Log).Lines);
    }

    [Fact]
    public void Polygon_collider_keeps_the_sprite_it_was_fitted_to()
    {
        using var host = PhysicsKit.NewHost();
        var rb = PhysicsKit.Shaped(host, "P", Vector2.Zero, PhysicsKit.Star());
        var first = rb.GameObject.Require<PolygonCollider>().FittedTo;
        // The renderer gets a different star after the fit; the collider must still hold the first
        // sprite, compared by reference.
        rb.GameObject.Require<SpriteRenderer>().Sprite = PhysicsKit.Star(1f, 0.5f);
        host.Step();
        Assert.Same(first, rb.GameObject.Require<PolygonCollider>().FittedTo);
    }

    // A circle rests with its centre one world radius above the ground.
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(5f, 0.1f, 0.5f)]     // a ring: radius 5 in the object's local units
    [InlineData(5f, 0.06f, 0.3f)]
    [InlineData(0.25f, 4f, 1f)]
    public void Circle_radius_scales_with_the_object(float radius, float scale, float worldRadius)
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var rb = PhysicsKit.Body(host, "Ring", new Vector2(-8f, 3f));
        rb.GameObject.LocalScale = new Vector2(scale);
        var circle = rb.GameObject.Add(new CircleCollider { Radius = radius });
        // Read before the first step, so the world radius must already include the scale: 5 × 0.06
        // = 0.3.
        Assert.Equal(worldRadius, circle.WorldRadius, 4);
        host.Step(240);
        Assert.Equal(0f, rb.Velocity.Y);
        Assert.InRange(rb.GameObject.Position.Y, worldRadius - 0.01f, worldRadius + 0.015f);
    }

    [Fact]
    public void Changing_a_circle_after_adding_it_takes_effect()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var rb = PhysicsKit.Body(host, "Ring", new Vector2(-8f, 1f));
        rb.GameObject.LocalScale = new Vector2(0.1f);
        var circle = rb.GameObject.Add(new CircleCollider());
        circle.Radius = 5f; // set after adding, as the game does
        host.Step(120);
        Assert.InRange(rb.GameObject.Position.Y, 0.49f, 0.515f);

        // The radius becomes 5 × 0.2 = 1 while the centre is still near 0.5, so the ring starts
        // half a unit deep in the ground and has to be pushed up to about 1.
        rb.GameObject.LocalScale = new Vector2(0.2f); // a new scale is followed too
        host.Step(120);
        Assert.InRange(rb.GameObject.Position.Y, 0.99f, 1.015f);
        Assert.Equal(0f, rb.Velocity.Y);
    }

    [Fact]
    public void Box_size_and_offset_are_in_local_units()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var rb = PhysicsKit.Body(host, "P", new Vector2(0f, 3f));
        rb.GameObject.LocalScale = new Vector2(2f);
        // Both values must be scaled: if only one of them were, the object would rest at about
        // 0.75.
        rb.GameObject.Add(new BoxCollider { Size = new Vector2(1f, 0.5f), Offset = new Vector2(0f, -0.25f) });
        host.Step(240);
        // The box spans 2 × 1 world units, its centre 0.5 below the object: it rests with the object at y ≈ 1.
        Assert.InRange(rb.GameObject.Position.Y, 0.99f, 1.015f);
    }

    [Fact]
    public void A_collider_without_a_rigid_body_is_static_and_a_body_added_later_moves_it()
    {
        using var host = PhysicsKit.NewHost();
        var o = host.CreateObject("Crate");
        o.Position = new Vector3(0f, 5f, 0f);
        o.Add(new BoxCollider());
        host.Step(30);
        Assert.Equal(5f, o.Position.Y);

        // The collider is already in the world as static; from here it must move with the new
        // body.
        o.Add(new RigidBody());
        host.Step(30);
        Assert.True(o.Position.Y < 5f);
        // The crate must count as one body, not one for the collider and another for the rigid
        // body.
        Assert.Equal(1, host.Physics.BodyCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Nonsense_sizes_are_refused_with_a_clear_message(float value)
    {
        // The setter throws inside the initialiser. NaN is in the table because a plain "value <=
        // 0" test is false for it.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new CircleCollider { Radius = value });
        Assert.Contains("positive radius", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoxCollider { Size = new Vector2(value, 1f) });
        Assert.Throws<ArgumentOutOfRangeException>(() => new RigidBody { Mass = value });
    }
}
