using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// Makes its object move under physics. The object's transform and the body follow each other:
/// moving the object from code places the body there before the next step, and after each step the
/// object takes the body's position (and rotation, unless frozen).
/// While the object is inactive the body takes no part; a removed component takes its body with it.
/// </summary>
public sealed class RigidBody : Component
{
    BodyKind kind = BodyKind.Dynamic;
    Vector2 velocity;
    float mass = 1f;
    bool freezeRotation = true;
    bool lockX;
    internal Vector2 pendingForce;
    internal PhysicsBody? body;

    public BodyKind Kind
    {
        get => kind;
        set { kind = value; body?.ApplySettings(); }
    }

    /// <summary>World units per second. Setting it on a static body has no effect.</summary>
    public Vector2 Velocity
    {
        get => body is null ? velocity : body.Velocity;
        set
        {
            velocity = value;
            if (body is not null) body.Velocity = value;
        }
    }

    /// <summary>How strongly the world's gravity pulls a dynamic body (0 = floats).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Mass of a dynamic body, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            mass = value;
            body?.ApplySettings();
        }
    }

    /// <summary>When true (the default), collisions never turn the body.</summary>
    public bool LockRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; body?.ApplySettings(); }
    }

    /// <summary>Keeps the body at its object's x: it only moves up and down.</summary>
    public bool LockX
    {
        get => lockX;
        set { lockX = value; body?.ApplySettings(); }
    }

    /// <summary>
    /// True after a step that left this dynamic body resting on a solid (non-trigger) surface below it.
    /// A resting body's vertical velocity is exactly 0.
    /// </summary>
    public bool IsResting => body is { Resting: true };

    /// <summary>
    /// A force that acts over the next physics step only (velocity changes by force × step / mass),
    /// then is gone. Forces added before the same step add up. Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force) => pendingForce += force;

    internal Vector2 StoredVelocity => velocity;

    protected internal override void Attached() => Host.Physics.Join(this);

    protected internal override void Detached() => Host.Physics.Leave(this);

    protected internal override void ActiveChanged(bool active) => body?.RefreshEnabled();
}
