using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Narrow = nkast.Aether.Physics2D.Collision.Collision;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// Triggers on bodies that are not dynamic, kept out of the engine's world. Such a trigger can only
/// meet a dynamic body (the engine never pairs two bodies of which neither is dynamic), and a scene has
/// a handful of those, so each step every loose trigger is tested against each of them: layers first,
/// bounding boxes next, then the engine's own narrow-phase test on the pieces, which is what decides
/// "touching" for the engine's contacts too. The boxes are made only for the pairs whose reaches (a square
/// around each body that holds every piece however it turns, <see cref="Collider.Reach"/>) meet: most steps a
/// shape is far from both players and no box is made at all.
/// </summary>
/// <remarks>
/// What must stay true, or a loose trigger and a trigger fixture would disagree about one and the same touch:
/// <list type="number">
/// <item>The list holds exactly the colliders whose <see cref="Collider.ShouldBeLoose"/> is true (a trigger on an
/// attached body that is static or kinematic); such a collider has no fixture in the engine's world, and its
/// <c>looseIndex</c> is its place here. <see cref="Collider"/>'s rebuild keeps this whenever a body's kind, the
/// trigger flag, a size or a scale changes.</item>
/// <item>It pairs a loose trigger with every enabled dynamic body that has pieces on a layer the trigger's layer
/// meets (<see cref="PhysicsWorld.MaskOf"/>), asleep or not: the pairs the engine's broad phase and its
/// "one of the two must be dynamic" rule would make for a fixture. Never with another loose trigger, a static or
/// a kinematic body.</item>
/// <item>"Touching" is the engine's narrow phase (a manifold with at least one point) on the transforms before
/// the step, which are the ones the engine's step evaluates its own contacts on; so an entry or an exit comes
/// on the same step from either path. A test of our own or testing after the step would break that; the boxes
/// and reaches only pass over pairs whose pieces are apart (each holds its pieces and their skin), so they must
/// never be smaller than that. <c>LooseTriggerTests</c> plays the same scenes both ways and compares.</item>
/// </list>
/// </remarks>
internal sealed class LooseTriggers
{
    struct Mover
    {
        public PhysicsBody Body;
        public Transform Xf;
        public int Layers;
        public float Reach;
        public AABB Box; // made the first time a trigger's reach meets this one's, in this step
        public bool HasBox;
    }

    readonly List<Collider> colliders = new();
    // Those of them on bodies switched on, in the same order: made again after a change (most are pooled copies put away).
    readonly List<Collider> on = new();
    bool onStale = true;
    // A plain array: a standard list over this struct is code the JIT compiles at start, even in a precompiled build.
    Mover[] movers = new Mover[8];
    int moverCount;

    public int Count => colliders.Count;

    public void Add(Collider c)
    {
        c.looseIndex = colliders.Count;
        colliders.Add(c);
        onStale = true;
    }

    public void Remove(Collider c)
    {
        // swap-remove: pools switch copies in and out all the time
        int i = c.looseIndex, last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].looseIndex = i;
        colliders.RemoveAt(last);
        c.looseIndex = -1;
        onStale = true;
    }

    public void BodiesSwitched() => onStale = true;

    List<Collider> On()
    {
        if (!onStale) return on;
        on.Clear();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].body!.Body.Enabled) on.Add(colliders[i]);
        onStale = false;
        return on;
    }

    /// <summary>
    /// Records in <paramref name="pairs"/> every loose trigger that touches a dynamic body of <paramref name="bodies"/> (those switched on). Called
    /// before the engine's step, on the transforms that step's contacts are evaluated on.
    /// </summary>
    public void Test(List<PhysicsBody> bodies, PhysicsWorld world, TriggerPairs pairs)
    {
        if (colliders.Count == 0) return;
        FindMovers(bodies);
        if (moverCount == 0) return;
        var shown = On();
        for (int i = 0; i < shown.Count; i++)
        {
            var c = shown[i];
            var owner = c.body!;
            if (!owner.Body.Enabled || c.Pieces.Count == 0) continue;
            int meets = world.MaskOf(c.Layer);
            owner.Body.GetTransform(out Transform xf);
            var box = new AABB();
            bool hasBox = false;
            for (int m = 0; m < moverCount; m++)
            {
                ref var mover = ref movers[m];
                if ((meets & mover.Layers) == 0 || !ReachesMeet(ref xf, c.Reach, ref mover)) continue;
                if (!hasBox)
                {
                    box = BoxOf(c.Pieces, ref xf);
                    hasBox = true;
                }
                if (!mover.HasBox)
                {
                    mover.Box = BoxOf(mover.Body, ref mover.Xf);
                    mover.HasBox = true;
                }
                if (!AABB.TestOverlap(ref box, ref mover.Box)) continue;
                if (Touches(c, ref xf, meets, mover.Body)) pairs.Touch(owner, mover.Body);
            }
        }
    }

    void FindMovers(List<PhysicsBody> bodies)
    {
        Array.Clear(movers, 0, moverCount); // the bodies may go
        moverCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind != BodyKind.Dynamic || !b.Body.Enabled) continue;
            int layers = 0;
            float reach = 0f;
            foreach (var c in b.Colliders)
            {
                if (c.Pieces.Count == 0) continue;
                layers |= 1 << c.Layer;
                reach = MathF.Max(reach, c.Reach);
            }
            if (layers == 0) continue;
            if (moverCount == movers.Length) Array.Resize(ref movers, movers.Length * 2);
            ref var m = ref movers[moverCount++];
            m.Body = b;
            b.Body.GetTransform(out m.Xf);
            m.Layers = layers;
            m.Reach = reach;
            m.HasBox = false;
        }
    }

    static bool ReachesMeet(ref Transform xf, float reach, ref Mover mover)
    {
        float r = reach + mover.Reach;
        return MathF.Abs(xf.p.X - mover.Xf.p.X) <= r && MathF.Abs(xf.p.Y - mover.Xf.p.Y) <= r;
    }

    static AABB BoxOf(PhysicsBody b, ref Transform xf)
    {
        var box = new AABB();
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c.Pieces.Count == 0) continue;
            var piecesBox = BoxOf(c.Pieces, ref xf);
            if (any) box.Combine(ref piecesBox);
            else box = piecesBox;
            any = true;
        }
        return box;
    }

    /// <summary>
    /// How far from its body's origin any of the pieces reaches, skin included, with room for rounding: the square of
    /// twice this around the origin holds every box the pieces can have, however the body stands.
    /// </summary>
    public static float ReachOf(List<Shape> pieces)
    {
        float reach = 0f;
        foreach (var piece in pieces)
        {
            if (piece is CircleShape circle) reach = MathF.Max(reach, circle.Position.Length() + circle.Radius);
            else if (piece is PolygonShape polygon)
                foreach (var v in polygon.Vertices) reach = MathF.Max(reach, v.Length() + polygon.Radius);
        }
        return reach * 1.001f + 1e-3f;
    }

    static AABB BoxOf(List<Shape> pieces, ref Transform xf)
    {
        pieces[0].ComputeAABB(out AABB box, ref xf, 0);
        for (int i = 1; i < pieces.Count; i++)
        {
            pieces[i].ComputeAABB(out AABB more, ref xf, 0);
            box.Combine(ref more);
        }
        return box;
    }

    static bool Touches(Collider trigger, ref Transform xf, int meets, PhysicsBody other)
    {
        other.Body.GetTransform(out Transform oxf);
        foreach (var oc in other.Colliders)
        {
            if ((meets & (1 << oc.Layer)) == 0) continue;
            var theirs = oc.Pieces;
            var mine = trigger.Pieces;
            for (int a = 0; a < mine.Count; a++)
                for (int b = 0; b < theirs.Count; b++)
                    if (Overlap(mine[a], ref xf, theirs[b], ref oxf)) return true;
        }
        return false;
    }

    // The engine's contact counts two shapes as touching when their manifold has a point.
    static bool Overlap(Shape a, ref Transform xa, Shape b, ref Transform xb)
    {
        var m = new Manifold();
        switch (a, b)
        {
            case (PolygonShape pa, PolygonShape pb): Narrow.CollidePolygons(ref m, pa, ref xa, pb, ref xb); break;
            case (PolygonShape pa, CircleShape cb): Narrow.CollidePolygonAndCircle(ref m, pa, ref xa, cb, ref xb); break;
            case (CircleShape ca, PolygonShape pb): Narrow.CollidePolygonAndCircle(ref m, pb, ref xb, ca, ref xa); break;
            case (CircleShape ca, CircleShape cb): Narrow.CollideCircles(ref m, ca, ref xa, cb, ref xb); break;
            default: return false; // the platform's colliders make only polygons and circles
        }
        return m.PointCount > 0;
    }
}
