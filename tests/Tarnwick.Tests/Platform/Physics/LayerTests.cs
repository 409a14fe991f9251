/*
 * Checks which collision layers meet, first by the trigger entries a running world reports, then
 * by asking the world directly. Layers are plain numbers, and a pair meets until SetLayersMeet
 * turns it off, so the tests only switch pairs off or back on.
 */
using System.Numerics;
using Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

public class LayerTests
{
    // B overlaps trigger A and the floor, which is on the ground layer, from the first step.
    [Theory]
    [InlineData(true, true, "A,Floor")]
    [InlineData(false, true, "Floor")]
    [InlineData(true, false, "A")]
    [InlineData(false, false, "")]
    public void Only_layers_that_meet_report_entries(bool shapesMeet, bool shapesMeetGround, string expected)
    {
        using var host = PhysicsKit.NewHost();
        const int shapes = 2, ground = 1;
        if (!shapesMeet) host.Physics.SetLayersMeet(shapes, shapes, false);
        if (!shapesMeetGround) host.Physics.SetLayersMeet(shapes, ground, false);

        var floor = PhysicsKit.Box(host, "Floor", new Vector2(0, -1), BodyKind.Static);
        floor.GameObject.Require<BoxCollider>().Layer = ground;
        var a = PhysicsKit.Box(host, "A", Vector2.Zero, BodyKind.Dynamic, trigger: true);
        a.GravityScale = 0;
        // B spans y from -1.4 to -0.4, so it reaches 0.1 into A, whose bottom is at -0.5, and deep
        // into the floor.
        var b = PhysicsKit.Box(host, "B", new Vector2(0.2f, -0.9f), BodyKind.Dynamic, trigger: true);
        b.GravityScale = 0;
        a.GameObject.Require<BoxCollider>().Layer = shapes;
        b.GameObject.Require<BoxCollider>().Layer = shapes;
        var log = b.GameObject.Add(new TriggerLog());

        host.Step(2);

        // Sorted, because the order of entries within a step is not what is tested.
        Assert.Equal(expected, string.Join(",", log.Entered.Order()));
    }

    [Fact]
    public void Layers_meet_both_ways_and_can_meet_again()
    {
        using var host = PhysicsKit.NewHost();
        // Set as (3, 5) and read as (5, 3): one call must cover both orders, and leave 3 with
        // itself alone.
        host.Physics.SetLayersMeet(3, 5, false);
        Assert.False(host.Physics.LayersMeet(5, 3));
        Assert.True(host.Physics.LayersMeet(3, 3));
        host.Physics.SetLayersMeet(5, 3, true);
        Assert.True(host.Physics.LayersMeet(3, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Physics.SetLayersMeet(16, 0, false));
    }
}
