using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tarnwick.Platform.Physics;

// Aether has its own vector type; the platform speaks System.Numerics.
internal static class AetherVectors
{
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);
}
