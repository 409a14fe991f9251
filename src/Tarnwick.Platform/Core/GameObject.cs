using System.Numerics;

namespace Tarnwick.Platform.Core;

/// <summary>
/// A named thing in a scene: a transform (2D position with a z for draw order, rotation about z in degrees,
/// scale), an active flag, a parent and children, and components. Create objects through <see cref="GameHost.CreateObject"/>.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    readonly List<GameObject> children = new();
    Vector3 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    bool activeSelf = true;
    bool activeInHierarchy;

    /// <summary>
    /// Leaves the object inactive and outside the world; the host must then adopt it as a root or
    /// give it a parent, and call RefreshActive.
    /// </summary>
    internal GameObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    internal List<GameObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded (only meaningful on a root object).</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Set by the pool that owns this copy; null for ordinary objects.</summary>
    public object? PoolTicket { get; internal set; }

    // ---------------- transform ----------------

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public float LocalRotation { get => localRotation; set => localRotation = value; }
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>World position. x and y are world units; z only orders drawing.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>
    /// Multiplied axis by axis with rotation left out: a parent scale of (2, 1) and a local scale
    /// of (3, 3) give (6, 3) at any angle.
    /// </summary>
    public Vector2 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>Turns the object about its own z axis by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>
    /// Scales, then rotates, then translates; z is only added. At position (10, 0, 0), rotation 90
    /// and scale (2, 2), local (1, 0, 5) lands at about (10, 2, 5).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = WorldScale;
        float rad = Rotation * MathF.PI / 180f;
        float c = ExactMath.Cos(rad), sn = ExactMath.Sin(rad);
        float x = local.X * s.X, y = local.Y * s.Y;
        var p = Position;
        return new Vector3(p.X + x * c - y * sn, p.Y + x * sn + y * c, p.Z + local.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: subtract the position, turn back, divide by the
    /// scale. An axis whose scale is 0 yields 0 rather than a division by zero, so the local value
    /// on that axis cannot be recovered.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = WorldScale;
        float rad = -Rotation * MathF.PI / 180f;
        float c = ExactMath.Cos(rad), sn = ExactMath.Sin(rad);
        var p = Position;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, world.Z - p.Z);
    }

    // ---------------- activity ----------------

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Shows or hides the object and everything below it.</summary>
    public bool Active
    {
        get => activeSelf;
        set
        {
            if (activeSelf == value || IsDestroyed) return;
            activeSelf = value;
            RefreshActive();
        }
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && (Parent?.activeInHierarchy ?? inWorld) && !IsDestroyed;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        Host.HierarchyChanged();
        if (now) Host.OnObjectActivated(this);
        else Host.OnObjectDeactivated(this);
        foreach (var child in children) child.RefreshActive();
    }

    // Root objects are "in the world" once the host has adopted them.
    internal bool inWorld;

    // ---------------- hierarchy ----------------

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Host.HierarchyChanged();
        if (parent is null) Host.AdoptRoot(this); else Host.ForgetRoot(this);
        RefreshActive();
    }

    /// <summary>
    /// Searches depth first in child order, inactive objects included, so a match deep under the
    /// first child wins over the second child itself.
    /// </summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---------------- components ----------------

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        if (component is UI.UIElement) Host.HierarchyChanged();
        component.Attached();
        Host.OnComponentAdded(this, component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    /// <summary><see cref="Get{T}"/> for the canvas's walk of every object each frame, without the shared generic cast.</summary>
    internal UI.UIElement? GetUIElement()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UI.UIElement e && !e.IsRemoved) return e;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Object '{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) into.Add(t);
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void Remove(Component component)
    {
        if (!components.Remove(component)) return;
        if (component is UI.UIElement) Host.HierarchyChanged();
        component.MarkRemoved();
    }

    /// <summary>Destroys the object, its children and components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.Destroy();
        bool wasActive = activeInHierarchy;
        IsDestroyed = true;
        Host.HierarchyChanged();
        if (wasActive)
        {
            activeInHierarchy = false;
            Host.OnObjectDeactivated(this);
        }
        foreach (var c in components) c.MarkRemoved();
        components.Clear();
        Parent?.children.Remove(this);
        Host.ForgetRoot(this);
    }

    public override string ToString() => Name;
}
