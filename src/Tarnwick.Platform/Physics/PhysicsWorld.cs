using System.Numerics;
using Tarnwick.Platform.Core;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// The 2D physics of the current scene. Runs in fixed steps of <see cref="GameHost.PhysicsStep"/> of
/// game clock, at most <see cref="MaxStepsPerFrame"/> per frame (a longer stall is dropped, not caught up);
/// trigger entries are delivered after each step, to both objects.
/// </summary>
public sealed class PhysicsWorld
{
    public const int MaxStepsPerFrame = 8;

    /// <summary>Colliders sit on layers 0 to 15.</summary>
    public const int LayerCount = 16;

    readonly GameHost host;
    AetherWorld world = NewEngineWorld();
    // Bodies the engine has nothing to do for wait here, a world that is never stepped: a static or kinematic body
    // with no shape in the engine (a moving shape's trigger is loose) collides with nothing, yet the engine's step
    // would visit it several times and solve it as an island of its own. A run keeps sixty such bodies, most of them
    // pooled copies put away. A kinematic one is moved here as the engine would move it (PhysicsBody.MoveAlone).
    AetherWorld parking = new(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));
    readonly Dictionary<GameObject, PhysicsBody> byObject = new();
    readonly List<PhysicsBody> bodies = new();
    // The bodies switched on, in the order of `bodies`: what a step walks, made again after a body is switched on or
    // off or removed (a run's pools keep fifty copies switched off; a few come and go each second).
    readonly List<PhysicsBody> live = new();
    bool liveStale = true;
    TriggerPairs triggers = new();
    internal LooseTriggers Loose { get; private set; } = new();
    readonly int[] masks = Enumerable.Repeat(0xFFFF, LayerCount).ToArray();
    double debt;
    long nextId;

    // Steps of 1/120 s at this game's speeds move nothing far enough to tunnel, and the
    // time-of-impact pass allocates on every contact: leave it off.
    // Convex outlines up to this many points are one piece: far cheaper than the same outline cut in eight-point parts.
    static PhysicsWorld()
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        nkast.Aether.Physics2D.Settings.MaxPolygonVertices = ConvexPieces.MaxVertices;
    }

    internal PhysicsWorld(GameHost host) => this.host = host;

    static AetherWorld NewEngineWorld()
    {
        var w = new AetherWorld(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));
        w.ContactManager.PreSolve = SwitchOffTriggerContacts;
        return w;
    }

    /// <summary>
    /// Called between scenes. With no body left, the engine's world starts afresh: the order in which it finds
    /// contacts depends on every body it ever held, so a scene plays the same whatever came before it
    /// (a replay is verified in a host that never showed the menu).
    /// </summary>
    internal void SceneUnloaded()
    {
        debt = 0;
        if (bodies.Count > 0) return;
        live.Clear();
        liveStale = true;
        world = NewEngineWorld();
        parking = new AetherWorld(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));
        triggers = new TriggerPairs();
        Loose = new LooseTriggers();
        nextId = 0;
    }

    static void SwitchOffTriggerContacts(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (Collider.IsTriggerFixture(contact.FixtureA) || Collider.IsTriggerFixture(contact.FixtureB)) contact.Enabled = false;
    }

    /// <summary>World units per second squared; y is up.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -35f);

    /// <summary>Steps taken since the host started.</summary>
    public long StepCount { get; private set; }

    internal IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Bodies currently in the world (inactive objects' included).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (all layers do, to begin with).</summary>
    public void SetLayersMeet(int a, int b, bool meet)
    {
        if (a is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(a), a, "A layer is 0 to 15.");
        if (b is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(b), b, "A layer is 0 to 15.");
        if (meet) { masks[a] |= 1 << b; masks[b] |= 1 << a; }
        else { masks[a] &= ~(1 << b); masks[b] &= ~(1 << a); }
        foreach (var body in bodies)
            foreach (var c in body.Colliders) c.ApplyLayer();
    }

    public bool LayersMeet(int a, int b) => (masks[a] & (1 << b)) != 0;

    internal int MaskOf(int layer) => masks[layer];

    internal void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        debt += dt;
        const double step = GameHost.PhysicsStep;
        int steps = 0;
        // A hair of tolerance so that float frame times such as 1/60 give exactly two steps.
        while (debt >= step - 1e-9 && steps < MaxStepsPerFrame)
        {
            debt -= step;
            steps++;
            Step(GameHost.PhysicsStep);
        }
        if (steps == MaxStepsPerFrame || debt < 0) debt = 0;
    }

    void Step(float h)
    {
        var g = Gravity;
        var on = Live();
        for (int i = 0; i < on.Count; i++)
            if (on[i].Body.Enabled) on[i].BeforeStep(g, h);
        // Loose triggers are tested on the transforms this step's contacts are evaluated on, so their
        // entries come in the same step as they would from the engine.
        triggers.Begin();
        Loose.Test(on, this, triggers);
        world.Step(h);
        StepCount++;
        for (int i = 0; i < on.Count; i++)
        {
            var b = on[i];
            if (!b.Body.Enabled) continue;
            if (b.Body.World == parking) b.MoveAlone(h);
            b.AfterStep(g);
        }
        triggers.Collect(world);
        triggers.Deliver(host);
    }

    List<PhysicsBody> Live()
    {
        if (!liveStale) return live;
        live.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body.Enabled) live.Add(bodies[i]);
        liveStale = false;
        return live;
    }

    /// <summary>A body was switched on or off, or removed: the next step looks again at which are on.</summary>
    internal void BodiesSwitched()
    {
        liveStale = true;
        Loose.BodiesSwitched();
    }

    // ---------------- membership, driven by the components' hooks ----------------

    internal void Join(RigidBody rb)
    {
        var b = BodyOf(rb.GameObject);
        if (b.Rigid is not null)
        {
            host.Log.Warn($"'{rb.GameObject.Name}' already has a rigid body; the extra one is ignored.");
            return;
        }
        b.Rigid = rb;
        rb.body = b;
        b.ApplySettings();
        b.Velocity = rb.StoredVelocity;
        b.RefreshEnabled();
    }

    internal void Leave(RigidBody rb)
    {
        var b = rb.body;
        if (b is null) return;
        rb.body = null;
        b.Rigid = null;
        b.ApplySettings(); // colliders left behind stay, as static ones
        Release(b);
    }

    internal void Join(Collider c)
    {
        var b = BodyOf(c.GameObject);
        c.body = b;
        b.Colliders.Add(c);
        c.Rebuild();
        b.RefreshEnabled();
    }

    internal void Leave(Collider c)
    {
        var b = c.body;
        if (b is null) return;
        c.DropPieces();
        c.body = null;
        b.Colliders.Remove(c);
        b.ShapesChanged();
        Release(b);
    }

    /// <summary>Bodies the engine's world holds now (the others are parked).</summary>
    internal int EngineBodyCount => world.BodyList.Count;

    /// <summary>
    /// Puts the body where it belongs: in the engine's world when it is dynamic or has shapes there
    /// (<paramref name="shapesComing"/>: it is about to get some), parked otherwise. A body moves before its shapes
    /// are made and after they are dropped, so each shape joins and leaves the engine as it did in the engine alone.
    /// </summary>
    internal void Place(PhysicsBody b, bool shapesComing = false)
    {
        var target = shapesComing || b.NeedsEngine ? world : parking;
        var now = b.Body.World;
        if (now == target) return;
        now.Remove(b.Body);
        target.Add(b.Body);
    }

    PhysicsBody BodyOf(GameObject o)
    {
        if (byObject.TryGetValue(o, out var b)) return b;
        var p = o.Position;
        var aether = parking.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), o.Rotation * MathF.PI / 180f, AetherBodyType.Static);
        b = new PhysicsBody(this, o, aether, nextId++) { Index = bodies.Count };
        bodies.Add(b);
        byObject[o] = b;
        return b;
    }

    void Release(PhysicsBody b)
    {
        if (!b.IsEmpty)
        {
            Place(b);
            b.RefreshEnabled();
            return;
        }
        if (!byObject.Remove(b.Owner)) return;
        ForgetPairs(b);
        b.Body.World.Remove(b.Body);
        // swap-remove keeps removal cheap; order of bodies does not matter
        int i = b.Index, last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].Index = i;
        bodies.RemoveAt(last);
        BodiesSwitched();
    }

    internal void ForgetPairs(PhysicsBody b) => triggers.Forget(b);
}
