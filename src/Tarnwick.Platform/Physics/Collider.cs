using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// A shape on its object's body. A trigger reports entries instead of colliding.
/// Shapes are in the object's local units, scaled by its world scale. On an object without a
/// <see cref="RigidBody"/> the collider is static: it never moves by itself.
/// </summary>
public abstract class Collider : Component
{
    readonly List<Fixture> fixtures = new();
    readonly List<Shape> shapes = new();
    bool isTrigger;
    float friction = 0.2f;
    float restitution;
    int layer;
    Vector2 builtScale;
    internal PhysicsBody? body;

    /// <summary>Place in the world's list of loose triggers; -1 while the pieces are fixtures (or absent).</summary>
    internal int looseIndex = -1;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value; // read by the world's contact filter every step
            if (body is not null && ShouldBeLoose != IsLoose) Rebuild();
        }
    }

    public float Friction
    {
        get => friction;
        set { friction = value; foreach (var f in fixtures) f.Friction = value; }
    }

    /// <summary>Bounciness: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = value; foreach (var f in fixtures) f.Restitution = value; }
    }

    /// <summary>
    /// Which of the world's 16 layers the shape is on (0 unless set); <see cref="PhysicsWorld.SetLayersMeet"/>
    /// says which layers meet. Shapes on layers that do not meet are never even paired.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= PhysicsWorld.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 15.");
            layer = value;
            ApplyLayer();
        }
    }

    internal void ApplyLayer()
    {
        if (body is null) return;
        var category = (Category)(1 << layer);
        var meets = (Category)Host.Physics.MaskOf(layer);
        foreach (var f in fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = meets;
        }
    }

    /// <summary>How many of its pieces are fixtures in the engine's world (none while loose).</summary>
    internal int FixtureCount => fixtures.Count;

    /// <summary>How many convex pieces the shape has in the physics world.</summary>
    public int PieceCount => shapes.Count;

    /// <summary>The convex pieces, in the body's frame.</summary>
    internal List<Shape> Pieces => shapes;

    /// <summary>How far the pieces reach from the body's origin (<see cref="LooseTriggers.ReachOf"/>).</summary>
    internal float Reach { get; private set; }

    /// <summary>
    /// A trigger on a body that is not dynamic can only ever meet dynamic bodies, of which a scene has
    /// a handful: rather than a fixture in the engine's broad phase, which costs every step however far
    /// away everything is, it is tested against those few bodies directly (see <see cref="LooseTriggers"/>).
    /// </summary>
    internal bool ShouldBeLoose => isTrigger && body is not null && body.Kind != BodyKind.Dynamic;

    internal bool IsLoose => looseIndex >= 0;

    /// <summary>Adds this shape's pieces to <paramref name="into"/>, scaled by <paramref name="scale"/>.</summary>
    internal abstract void BuildPieces(Vector2 scale, List<Shape> into);

    /// <summary>Builds the pieces again (after a size change, a new scale, or a change of loose or not).</summary>
    internal void Rebuild()
    {
        if (body is null) return;
        DropPieces();
        builtScale = GameObject.WorldScale;
        BuildPieces(builtScale, shapes);
        Reach = LooseTriggers.ReachOf(shapes);
        if (ShouldBeLoose) Host.Physics.Loose.Add(this);
        else
        {
            Host.Physics.Place(body, shapesComing: shapes.Count > 0);
            var target = body.Body;
            foreach (var shape in shapes)
            {
                var f = target.CreateFixture(shape);
                f.Friction = friction;
                f.Restitution = restitution;
                f.Tag = this;
                fixtures.Add(f);
            }
            ApplyLayer();
        }
        body.ShapesChanged();
        Host.Physics.Place(body);
    }

    /// <summary>Rebuilds when the object's scale changed since the pieces were made.</summary>
    internal void FollowScale()
    {
        if (GameObject.WorldScale != builtScale) Rebuild();
    }

    internal void DropPieces()
    {
        if (body is null) return;
        foreach (var f in fixtures) body.Body.Remove(f);
        fixtures.Clear();
        shapes.Clear();
        if (IsLoose) Host.Physics.Loose.Remove(this);
    }

    protected internal override void Attached() => Host.Physics.Join(this);

    protected internal override void Detached() => Host.Physics.Leave(this);

    protected internal override void ActiveChanged(bool active) => body?.RefreshEnabled();

    internal static float Abs(float v) => MathF.Abs(v);

    /// <summary>
    /// Triggers are ordinary fixtures whose contacts are switched off before solving: the engine's
    /// sensor path allocates on every overlap test, the ordinary path does not.
    /// </summary>
    internal static bool IsTriggerFixture(Fixture f) => f.Tag is Collider { isTrigger: true };
}
