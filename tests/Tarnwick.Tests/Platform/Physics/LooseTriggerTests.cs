using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.Physics;

// Triggers on bodies that are not dynamic are tested outside the engine's world; these tests hold them
// to what the engine reports for the same shapes.
public class LooseTriggerTests
{
    static readonly Sprite Square = new("Square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);

    // A player standing at x = -8 on the ground, as in the game; its top is at about 1.015.
    static (RigidBody player, StepLog log) Player(HeadlessHost host, string collider = "box")
    {
        PhysicsKit.Ground(host);
        var p = PhysicsKit.Body(host, "Red", new Vector2(-8f, 0.515f));
        // Keeps the player at x = -8 whatever touches it, so each pass meets it at the same place.
        p.LockX = true;
        if (collider == "circle") p.GameObject.Add(new CircleCollider { Radius = 0.5f });
        else p.GameObject.Add(new BoxCollider());
        return (p, p.GameObject.Add(new StepLog()));
    }

    /// <summary>
    /// Builds the trigger by name. "box" is a 0.8 × 0.6 box collider, while "square", like any name
    /// not listed, falls to the default branch and becomes a polygon fitted to the unit square
    /// sprite.
    /// </summary>
    static Collider AddTrigger(GameObject o, string form)
    {
        switch (form)
        {
            case "circle": return o.Add(new CircleCollider { Radius = 0.45f, IsTrigger = true });
            case "box": return o.Add(new BoxCollider { Size = new Vector2(0.8f, 0.6f), IsTrigger = true });
            default:
                // The sprite has to be there before the polygon collider is added, because the
                // collider takes its pieces from it.
                o.Add(new SpriteRenderer { Sprite = form == "star" ? PhysicsKit.Star() : Square });
                return o.Add(new PolygonCollider { IsTrigger = true });
        }
    }

    static (RigidBody body, Collider trigger) Shape(GameHost host, string form, Vector2 at, BodyKind kind, string name = "Shape")
    {
        var rb = PhysicsKit.Body(host, name, at, kind);
        // A dynamic shape would fall off its path; without gravity it slides as straight as a
        // kinematic one, which the comparison needs.
        if (kind == BodyKind.Dynamic) rb.GravityScale = 0f;
        return (rb, AddTrigger(rb.GameObject, form));
    }

    // The steps at which the player heard of an entry, for a shape sliding past it at height y.
    static List<long> Pass(string form, string playerCollider, float y, BodyKind kind, float speed)
    {
        // With two steps per frame, a test made once per frame instead of once per step would show
        // up as different step numbers.
        using var host = PhysicsKit.NewHost(2 * GameHost.PhysicsStep);
        var (_, log) = Player(host, playerCollider);
        var (body, trigger) = Shape(host, form, new Vector2(-4f, y), kind);
        // Makes sure the pass takes the route it is meant to measure: the engine for a dynamic
        // body, the loose test for the others.
        Assert.Equal(kind != BodyKind.Dynamic, trigger.IsLoose);
        body.Velocity = new Vector2(speed, 0f);
        // From -4 to -12 at speed 10 is 0.8 seconds, or 96 steps, well inside the limit. A shape
        // that got stuck would fail here instead of returning a short list.
        Assert.True(host.StepUntil(() => body.GameObject.Position.X < -12f, 600));
        // An empty list is a proper result: the shape passed clear of the player.
        return log.Steps;
    }

    // Heights from well inside, through the edge of touching (the engine's skin included), to clear.
    [Theory]
    [InlineData("star", "box", 0.5f)]
    [InlineData("star", "box", 1.40f)]
    [InlineData("star", "box", 1.43f)]
    [InlineData("star", "box", 1.45f)]
    [InlineData("star", "circle", 1.2f)]
    [InlineData("star", "circle", 1.35f)]
    [InlineData("circle", "box", 1.46f)]
    [InlineData("circle", "box", 1.49f)]
    [InlineData("circle", "circle", 1.4f)]
    [InlineData("circle", "circle", 1.5f)]
    [InlineData("box", "box", 1.3f)]
    [InlineData("box", "box", 1.34f)]
    [InlineData("square", "circle", 1.3f)]
    [InlineData("square", "circle", 1.6f)]
    public void A_loose_trigger_reports_what_the_engine_reports_in_the_same_step(string form, string playerCollider, float y)
    {
        // At 10 units a second the shape moves 1/12 unit per step, at 24 it moves 0.2, so the
        // first touch falls at different depths of overlap.
        foreach (float speed in new[] { -10f, -24f })
        {
            // Each pass has a host of its own that counts steps from zero, so the two lists can be
            // compared number by number.
            var engine = Pass(form, playerCollider, y, BodyKind.Dynamic, speed);
            var loose = Pass(form, playerCollider, y, BodyKind.Kinematic, speed);
            Assert.Equal(engine, loose); // a star's points may touch, part and touch again near the edge
        }
    }

    // A trigger's pieces may lie far from its object (an offset, a turn): they are what must meet the player,
    // not the object's origin, and the player's own offset piece counts as much as its first.
    [Theory]
    [InlineData("box", 2.5f, 0.8f, 0f, false)]
    [InlineData("box", 2.5f, 0.8f, 90f, false)]
    [InlineData("circle", -3f, 1.5f, 30f, false)]
    [InlineData("box", 0f, 0f, 45f, false)]
    [InlineData("box", 0f, 0f, 0f, true)]
    public void A_trigger_whose_pieces_lie_away_from_its_origin_reports_what_the_engine_reports(string form, float ox, float oy, float turn, bool playerOffset)
    {
        List<long> Steps(BodyKind kind)
        {
            using var host = PhysicsKit.NewHost(2 * GameHost.PhysicsStep);
            var (player, log) = Player(host);
            float high = playerOffset ? 3.2f : 0f;
            if (playerOffset) player.GameObject.Add(new BoxCollider { Offset = new Vector2(0f, high) });
            var rb = PhysicsKit.Body(host, "Shape", Vector2.Zero, kind);
            if (kind == BodyKind.Dynamic) rb.GravityScale = 0f;
            var offset = new Vector2(ox, oy);
            Collider trigger = form == "circle"
                ? new CircleCollider { Radius = 0.45f, Offset = offset, IsTrigger = true }
                : new BoxCollider { Size = new Vector2(0.8f, 0.6f), Offset = offset, IsTrigger = true };
            rb.GameObject.Add(trigger);
            Assert.Equal(kind != BodyKind.Dynamic, trigger.IsLoose);
            // Turned, the piece's centre passes at the player's height (or its second box's).
            float rad = turn * MathF.PI / 180f;
            var turned = new Vector2(ox * MathF.Cos(rad) - oy * MathF.Sin(rad), ox * MathF.Sin(rad) + oy * MathF.Cos(rad));
            rb.GameObject.Rotation = turn;
            rb.GameObject.Position = new Vector3(-2f - turned.X, 0.5f + high - turned.Y, 0f);
            rb.Velocity = new Vector2(-12f, 0f);
            Assert.True(host.StepUntil(() => rb.GameObject.Position.X + turned.X < -12f, 600));
            return log.Steps;
        }
        var engine = Steps(BodyKind.Dynamic);
        Assert.NotEmpty(engine);
        Assert.Equal(engine, Steps(BodyKind.Kinematic));
    }

    [Theory]
    [InlineData("star", 0.5f, 1)]
    [InlineData("circle", 0.8f, 1)]
    [InlineData("box", 3f, 0)]
    public void A_loose_trigger_passing_through_is_one_entry(string form, float y, int entries)
    {
        // Fixed counts back up the comparison above, which would also hold if both sides heard
        // nothing. At height 3 the box's bottom is at 2.7, far above the player's top.
        Assert.Equal(entries, Pass(form, "box", y, BodyKind.Kinematic, -10f).Count);
    }

    [Fact]
    public void A_static_trigger_reports_a_player_falling_through_it_once()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        var (_, trigger) = Shape(host, "box", new Vector2(0f, 3f), BodyKind.Static);
        Assert.True(trigger.IsLoose);
        // Here the log is on the trigger's own object, so this covers the other direction: the
        // trigger hears of the body that enters it.
        var log = trigger.GameObject.Add(new StepLog());
        var faller = PhysicsKit.Box(host, "Faller", new Vector2(0f, 6f));
        host.Step(240);
        Assert.Equal(0f, faller.Velocity.Y); // it fell through the trigger onto the ground
        Assert.Equal(["Faller"], log.Names);
    }

    // The engine never pairs two bodies that are not dynamic: loose triggers neither.
    [Fact]
    public void A_loose_trigger_meets_neither_grounds_nor_other_moving_shapes()
    {
        using var host = PhysicsKit.NewHost();
        PhysicsKit.Ground(host);
        // All three shapes overlap one another and the ground, whose top is at y = 0, so an entry
        // from any wrong pairing would show up in a log.
        var (a, _) = Shape(host, "star", new Vector2(0f, 0f), BodyKind.Kinematic, "A");
        var (b, _) = Shape(host, "circle", new Vector2(0.2f, 0f), BodyKind.Kinematic, "B");
        var (c, _) = Shape(host, "box", new Vector2(0f, 0.1f), BodyKind.Static, "C");
        var logs = new[] { a, b, c }.Select(r => r.GameObject.Add(new StepLog())).ToArray();
        host.Step(30);
        Assert.All(logs, l => Assert.Empty(l.Names));
    }

    [Theory]
    [InlineData(true, "Shape")]
    [InlineData(false, "")]
    public void Only_layers_that_meet_the_player_report_a_loose_trigger(bool meet, string expected)
    {
        using var host = PhysicsKit.NewHost();
        const int shapes = 2;
        // The player's first box keeps its default layer, which this call takes to be 0.
        host.Physics.SetLayersMeet(shapes, 0, meet);
        var (player, log) = Player(host);
        // A second collider of the player's, high above and on a layer that meets the shapes', must not
        // let the first one through.
        player.GameObject.Add(new BoxCollider { Layer = 3, Offset = new Vector2(0f, 4f) });
        var (_, trigger) = Shape(host, "star", new Vector2(-8f, 0.5f), BodyKind.Kinematic);
        // The layer changes after the trigger was added but before the first step, and the new one
        // must be in force by then.
        trigger.Layer = shapes;
        host.Step(10);
        Assert.Equal(expected, string.Join(",", log.Names));
    }

    [Fact]
    public void Switching_a_loose_trigger_off_and_on_mid_overlap_is_one_more_entry()
    {
        using var host = PhysicsKit.NewHost();
        var (_, log) = Player(host);
        var (body, _) = Shape(host, "star", new Vector2(-8f, 0.5f), BodyKind.Kinematic);
        host.Step(5);
        Assert.Single(log.Names);

        // Switching off ends the overlap without an entry. Switching on in the same place starts a
        // new one, so the count goes from one to two.
        body.GameObject.Active = false;
        host.Step(5);
        Assert.Single(log.Names);
        body.GameObject.Active = true;
        host.Step(5);
        Assert.Equal(2, log.Names.Count);

        // The player switched off and on instead: again one more.
        log.GameObject.Active = false;
        // The log sits on the player, so this switches off the body that hears the entries, while
        // the trigger stays where it is.
        host.Step(5);
        log.GameObject.Active = true;
        host.Step(5);
        Assert.Equal(3, log.Names.Count);
    }

    [Fact]
    public void Removing_a_loose_trigger_mid_overlap_stops_it_and_adding_one_again_is_a_new_entry()
    {
        using var host = PhysicsKit.NewHost();
        var (_, log) = Player(host);
        var (body, trigger) = Shape(host, "circle", new Vector2(-8f, 0.5f), BodyKind.Kinematic);
        host.Step(5);
        Assert.Single(log.Names);

        body.GameObject.Remove(trigger);
        // The flag must drop as soon as the collider is removed, without waiting for a step.
        Assert.False(trigger.IsLoose);
        host.Step(5);
        Assert.Single(log.Names);

        // Same object and same name, but a new collider: the earlier touch must not be carried
        // over to it, so a second entry is due.
        AddTrigger(body.GameObject, "box");
        host.Step(5);
        Assert.Equal(2, log.Names.Count);

        // Destroyed mid-overlap: no word from it, and the world carries on.
        body.GameObject.Destroy();
        host.Step(5);
        Assert.Equal(2, log.Names.Count);
    }

    [Fact]
    public void Growing_a_loose_trigger_mid_overlap_is_not_a_new_entry()
    {
        using var host = PhysicsKit.NewHost();
        var (_, log) = Player(host);
        var (body, trigger) = Shape(host, "star", new Vector2(-8f, 0.5f), BodyKind.Kinematic);
        host.Step(5);
        // The shape changes but still covers the player, so the touch has to be remembered across
        // the change. If it were forgotten, the log would hold two names.
        body.GameObject.LocalScale = new Vector2(1.5f);
        host.Step(5);
        Assert.True(trigger.IsLoose);
        Assert.Single(log.Names);
    }

    // Removing triggers from the middle of the world's list must leave every other one tested.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 1, 3 })]
    [InlineData(new[] { 4, 0, 2 })]
    public void Every_loose_trigger_left_after_removals_is_still_tested(int[] removed)
    {
        using var host = PhysicsKit.NewHost();
        var (_, log) = Player(host);
        // The shapes start at x = -20, -23, -26, -29 and -32, all clear of the player at -8, so
        // nothing is heard before the visits.
        var shapes = Enumerable.Range(0, 5)
            .Select(i => Shape(host, i % 2 == 0 ? "star" : "circle", new Vector2(-20f - 3f * i, 0.5f), BodyKind.Kinematic, $"S{i}"))
            .ToArray();
        // Destroyed in the order given: { 4, 0, 2 } takes the last, then the first, then the
        // middle one.
        foreach (int i in removed) shapes[i].body.GameObject.Destroy();
        host.Step();

        // Each one left, brought onto the player in turn, is heard of once.
        var left = Enumerable.Range(0, 5).Except(removed).ToArray();
        foreach (int i in left)
        {
            shapes[i].body.GameObject.Position = new Vector3(-8f, 0.5f, 0f);
            host.Step(3);
            // Visited shapes pile up at -30. They are all kinematic, so overlapping one another
            // there gives no entries.
            shapes[i].body.GameObject.Position = new Vector3(-30f, 0.5f, 0f);
            host.Step(3);
        }
        // Names must come in visiting order, each once: with { 1, 3 } removed that is S0, S2, S4.
        // A missing name means a shape that is no longer tested, a repeated one a touch counted
        // twice.
        Assert.Equal(left.Select(i => $"S{i}"), log.Names);
    }

    [Fact]
    public void Pooled_loose_triggers_reused_in_any_order_each_report_once_per_visit()
    {
        using var host = PhysicsKit.NewHost();
        var (_, log) = Player(host);
        int made = 0;
        // Arguments are evaluated left to right, so the form is chosen before made++ runs: P0 is a
        // star, P1 a box, P2 a star.
        host.Pools.Create("Shapes", h => Shape(h, made % 2 == 0 ? "star" : "box", Vector2.Zero, BodyKind.Kinematic, $"P{made++}").body.GameObject, 3, fixedSize: true);

        var at = new Vector3(-8f, 0.5f, 0f);
        var away = new Vector3(-30f, 0.5f, 0f);
        var copies = Enumerable.Range(0, 3).Select(_ => host.Pools.Take("Shapes", away, 0f)!).ToArray();
        // Copies 1 and 0 go back in the reverse of the order they were taken, while copy 2 stays
        // out at the far spot. The rounds below therefore reuse only these two.
        host.Pools.Return(copies[1]);
        host.Pools.Return(copies[0]);
        host.Step();
        int visits = 0;
        for (int round = 0; round < 4; round++)
        {
            // The copy appears right on top of the player. Its earlier visit must have been
            // forgotten when it was returned, or this one would go unheard.
            var copy = host.Pools.Take("Shapes", at, 0f)!;
            host.Step(3);
            visits++;
            Assert.Equal(visits, log.Names.Count);
            host.Pools.Return(copy);
            host.Step();
        }
        // Returning the last copy must not add an entry either.
        Assert.Equal(visits, log.Names.Count);
    }

    [Fact]
    public void A_trigger_follows_its_body_into_and_out_of_the_engine()
    {
        using var host = PhysicsKit.NewHost();
        var (player, log) = Player(host);
        var (body, trigger) = Shape(host, "box", new Vector2(-8f, 0.5f), BodyKind.Kinematic);
        host.Step(3);
        Assert.True(trigger.IsLoose);

        // The overlap continues while the trigger moves from the loose test to the engine and
        // back, so the touch must be handed over both ways.
        body.Kind = BodyKind.Dynamic;
        body.GravityScale = 0f;
        Assert.False(trigger.IsLoose);
        host.Step(3);
        body.Kind = BodyKind.Kinematic;
        Assert.True(trigger.IsLoose);
        host.Step(3);
        Assert.Single(log.Names); // it never stopped touching

        // No longer a trigger: a solid kinematic box, in the engine, that lifts the player onto it.
        trigger.IsTrigger = false;
        Assert.False(trigger.IsLoose);
        // The solid box is 0.6 high and now spans y from 0 to 0.6. The player, 0.5 from centre to
        // bottom, should end up at about 1.1.
        body.GameObject.Position = new Vector3(-8f, 0.3f, 0f);
        host.Step(60);
        Assert.InRange(player.GameObject.Position.Y, 1.05f, 1.2f);
        // Solid contact is not a trigger entry, so the count stays at one.
        Assert.Single(log.Names);
    }

    /// <summary>
    /// Keeps two lists in step: Steps[i] is the physics step at which Names[i] entered.
    /// </summary>
    sealed class StepLog : Behaviour
    {
        public List<string> Names { get; } = new();
        public List<long> Steps { get; } = new();

        protected internal override void TriggerEntered(GameObject other)
        {
            Names.Add(other.Name);
            // Read inside the callback, so it tells steps of the same frame apart, which Pass
            // relies on.
            Steps.Add(Host.Physics.StepCount);
        }
    }
}
