using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>Small scenes for the physics tests: one physics step per frame unless asked otherwise.</summary>
internal static class PhysicsKit
{
    public static HeadlessHost NewHost(float frameSeconds = GameHost.PhysicsStep) =>
        TestHost.Create(frameSeconds: frameSeconds);

    /// <summary>A static ground box whose top is at <paramref name="top"/>.</summary>
    public static GameObject Ground(GameHost host, float top = 0f, float width = 40f)
    {
        var g = host.CreateObject("Ground");
        g.Position = new Vector3(0f, top - 0.5f, 0f);
        g.Add(new BoxCollider { Size = new Vector2(width, 1f) });
        return g;
    }

    public static RigidBody Body(GameHost host, string name, Vector2 at, BodyKind kind = BodyKind.Dynamic)
    {
        var o = host.CreateObject(name);
        o.Position = new Vector3(at, 0f);
        return o.Add(new RigidBody { Kind = kind });
    }

    public static RigidBody Box(GameHost host, string name, Vector2 at, BodyKind kind = BodyKind.Dynamic, bool trigger = false)
    {
        var rb = Body(host, name, at, kind);
        rb.GameObject.Add(new BoxCollider { IsTrigger = trigger });
        return rb;
    }

    // A five-pointed star: concave, so it needs several convex parts.
    public static Sprite Star(float outer = 0.5f, float inner = 0.2f)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return new Sprite("Star", pts);
    }

    /// <summary>An object showing <paramref name="sprite"/> with a polygon collider fitted to it.</summary>
    public static RigidBody Shaped(GameHost host, string name, Vector2 at, Sprite sprite, BodyKind kind = BodyKind.Dynamic, bool trigger = false, float scale = 1f)
    {
        var rb = Body(host, name, at, kind);
        var o = rb.GameObject;
        o.LocalScale = new Vector2(scale);
        o.Add(new SpriteRenderer { Sprite = sprite });
        o.Add(new PolygonCollider { IsTrigger = trigger });
        return rb;
    }
}
