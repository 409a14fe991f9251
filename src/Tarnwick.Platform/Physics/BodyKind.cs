namespace Tarnwick.Platform.Physics;

/// <summary>How a rigid body moves.</summary>
public enum BodyKind
{
    /// <summary>Pulled by gravity, pushed by forces and collisions.</summary>
    Dynamic,

    /// <summary>Keeps the velocity set on it; nothing pushes or pulls it.</summary>
    Kinematic,

    /// <summary>Never moves by itself (grounds, walls).</summary>
    Static,
}
