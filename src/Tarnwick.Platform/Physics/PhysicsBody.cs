using System.Numerics;
using FixedArray2 = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using Tarnwick.Platform.Core;
using NVec = System.Numerics.Vector2;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// One object's body in the Aether world: its rigid body (if any), its colliders, and the bookkeeping
/// that keeps the object's transform and the body in step.
/// </summary>
internal sealed class PhysicsBody
{
    const float DegToRad = MathF.PI / 180f;

    // A resting body's solver leaves a vertical speed around 1e-8; anything below this counts as still.
    const float RestSpeed = 0.05f;

    // Contacts whose normal points at least this much upwards hold the body up (slopes under ~60°).
    const float GroundNormalY = 0.5f;

    readonly PhysicsWorld world;
    NVec objPos;
    float objRot;
    float bodyAngle;
    float lockedX;

    public PhysicsBody(PhysicsWorld world, GameObject owner, Body body, long id)
    {
        this.world = world;
        Owner = owner;
        Body = body;
        Id = id;
        body.Tag = this;
        body.SleepingAllowed = false; // a sleeping body would ignore being moved from code
        body.IgnoreGravity = true;    // gravity is applied here, scaled per body
        Body.Enabled = false;
        RefreshEnabled();
    }

    public GameObject Owner { get; }
    public Body Body { get; }

    /// <summary>The engine's own angle and spin of the body (a run keeps both at exactly 0).</summary>
    internal (float Angle, float Spin) EngineTurn => (Body.Rotation, Body.AngularVelocity);
    public long Id { get; }
    public RigidBody? Rigid { get; set; }
    public List<Collider> Colliders { get; } = new();
    public int Index { get; set; }
    public bool Resting { get; private set; }
    public bool IsEmpty => Rigid is null && Colliders.Count == 0;

    public BodyKind Kind => Rigid?.Kind ?? BodyKind.Static;

    /// <summary>Only the engine can move it: dynamic, or with shapes in the engine's world (a loose trigger is not).</summary>
    public bool NeedsEngine
    {
        get
        {
            if (Kind == BodyKind.Dynamic) return true;
            for (int i = 0; i < Colliders.Count; i++)
                if (Colliders[i].FixtureCount > 0) return true;
            return false;
        }
    }

    public NVec Velocity
    {
        get => Body.LinearVelocity.ToNumerics();
        set
        {
            if (Kind == BodyKind.Static) return;
            Body.LinearVelocity = value.ToAether();
            if (value.Y != 0f) Resting = false;
        }
    }

    /// <summary>Copies the rigid body's settings (or static ones) onto the Aether body.</summary>
    public void ApplySettings()
    {
        // A body that turns dynamic joins the engine before it is set up there, as one made dynamic in it would be.
        if (Kind == BodyKind.Dynamic) world.Place(this);
        Body.BodyType = Kind switch
        {
            BodyKind.Dynamic => BodyType.Dynamic,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        };
        Body.FixedRotation = Rigid?.LockRotation ?? true;
        if (Kind == BodyKind.Dynamic) Body.Mass = Rigid!.Mass;
        if (Kind == BodyKind.Static) Resting = false;
        lockedX = Owner.Position.X;
        // A trigger is loose only on a body that is not dynamic.
        foreach (var c in Colliders)
            if (c.ShouldBeLoose != c.IsLoose) c.Rebuild();
        world.Place(this);
    }

    public void ShapesChanged()
    {
        // Adding a shape recomputes the mass from its area; the body's own mass wins.
        if (Kind == BodyKind.Dynamic) Body.Mass = Rigid!.Mass;
    }

    public void RefreshEnabled()
    {
        bool on = Owner.ActiveInHierarchy && !IsEmpty;
        if (on == Body.Enabled) return;
        world.BodiesSwitched();
        if (on)
        {
            Body.Enabled = true;
            Teleport(); // placing it after switching on also finds its contacts before the next step
        }
        else
        {
            Body.Enabled = false;
            Resting = false;
            world.ForgetPairs(this);
        }
    }

    /// <summary>Before a step: follow code that moved the object, apply gravity, forces and the x lock.</summary>
    public void BeforeStep(NVec gravity, float h)
    {
        foreach (var c in Colliders) c.FollowScale();
        var p = Owner.Position;
        if (p.X != objPos.X || p.Y != objPos.Y || Owner.Rotation != objRot) Teleport();

        var rb = Rigid;
        if (rb is null || rb.Kind != BodyKind.Dynamic)
        {
            if (rb is not null) rb.pendingForce = NVec.Zero; // only dynamic bodies respond to forces
            return;
        }
        var v = Body.LinearVelocity.ToNumerics() + gravity * (rb.GravityScale * h);
        v += rb.pendingForce * (h / rb.Mass);
        rb.pendingForce = NVec.Zero;
        if (rb.LockX) v.X = 0f;
        Body.LinearVelocity = v.ToAether();
    }

    /// <summary>
    /// A parked kinematic body's step, as the engine's step moves one that meets nothing: the move is capped at the
    /// engine's largest translation (and turn) per step, which also slows the body, and the transform is made from
    /// the centre and angle as the engine makes it. Bit for bit what the engine gives (<c>ParkedBodyTests</c>).
    /// </summary>
    public void MoveAlone(float h)
    {
        if (Kind != BodyKind.Kinematic) return;
        var v = Body.LinearVelocity;
        float w = Body.AngularVelocity;
        var move = h * v;
        AVec.Dot(ref move, ref move, out float moveSquared);
        if (moveSquared > nkast.Aether.Physics2D.Settings.MaxTranslationSquared)
        {
            v *= nkast.Aether.Physics2D.Settings.MaxTranslation / move.Length();
            Body.LinearVelocity = v;
        }
        float turn = h * w;
        if (turn * turn > nkast.Aether.Physics2D.Settings.MaxRotationSquared)
        {
            w *= nkast.Aether.Physics2D.Settings.MaxRotation / MathF.Abs(turn);
            Body.AngularVelocity = w;
        }
        Body.SetTransform(Body.WorldCenter + h * v, Body.Rotation + h * w);
    }

    /// <summary>After a step: the object takes the body's place; resting bodies report no vertical speed.</summary>
    public void AfterStep(NVec gravity)
    {
        var rb = Rigid;
        if (rb is null || rb.Kind == BodyKind.Static) return;
        var pos = Body.Position;
        if (rb.LockX && pos.X != lockedX)
        {
            pos.X = lockedX;
            Body.SetTransform(pos, Body.Rotation);
        }
        if (rb.Kind == BodyKind.Dynamic) SettleVertical(rb, gravity);

        var z = Owner.Position.Z;
        Owner.Position = new Vector3(pos.X, pos.Y, z);
        if (Body.Rotation != bodyAngle)
        {
            bodyAngle = Body.Rotation;
            Owner.Rotation = bodyAngle / DegToRad;
        }
        RememberObject();
    }

    // The game tells standing from moving by a vertical velocity of exactly 0, so make that exact:
    // 0 while resting on something solid, never 0 while airborne under gravity.
    void SettleVertical(RigidBody rb, NVec gravity)
    {
        var v = Body.LinearVelocity;
        if (rb.LockX) v.X = 0f;
        Resting = MathF.Abs(v.Y) < RestSpeed && HasGroundBelow();
        if (Resting) v.Y = 0f;
        else if (v.Y == 0f)
        {
            float pull = gravity.Y * rb.GravityScale;
            if (pull != 0f) v.Y = MathF.CopySign(1e-6f, pull);
        }
        Body.LinearVelocity = v;
    }

    bool HasGroundBelow()
    {
        for (var edge = Body.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled || Collider.IsTriggerFixture(c.FixtureA) || Collider.IsTriggerFixture(c.FixtureB)) continue;
            c.GetWorldManifold(out var normal, out FixedArray2 _);
            // The normal points from A to B; turn it to point from the other body to this one.
            float up = c.FixtureB.Body == Body ? normal.Y : -normal.Y;
            if (up > GroundNormalY) return true;
        }
        return false;
    }

    void Teleport()
    {
        var p = Owner.Position;
        float rot = Owner.Rotation;
        Body.SetTransform(new AVec(p.X, p.Y), rot * DegToRad);
        bodyAngle = Body.Rotation;
        lockedX = p.X;
        Resting = false;
        RememberObject();
    }

    // What the object reads back after a write, so rounding in a parent's transform is not taken for a move.
    void RememberObject()
    {
        var p = Owner.Position;
        objPos = new NVec(p.X, p.Y);
        objRot = Owner.Rotation;
    }
}
