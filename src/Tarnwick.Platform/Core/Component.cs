namespace Tarnwick.Platform.Core;

/// <summary>
/// Anything attached to a <see cref="GameObject"/>. Platform parts (bodies, renderers, widgets)
/// derive from this directly; game logic derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public GameHost Host => GameObject.Host;
    public bool IsAttached => owner is not null;

    /// <summary>True once removed from its object or once its object was destroyed.</summary>
    public bool IsRemoved { get; private set; }

    internal void Attach(GameObject o) => owner = o;

    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        Detached();
    }

    /// <summary>The object's active-in-hierarchy state changed (or the component was attached to an active object).</summary>
    protected internal virtual void ActiveChanged(bool active) { }

    /// <summary>Called right after the component joins its object.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Called once when the component leaves its object or the object is destroyed.</summary>
    protected internal virtual void Detached() { }
}
