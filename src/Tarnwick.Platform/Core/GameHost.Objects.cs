namespace Tarnwick.Platform.Core;

// The object registry: roots of the scene, behaviours in creation order, and the lifecycle hooks
// that objects and components call as they are added, switched on and off, and destroyed.
public abstract partial class GameHost
{
    readonly List<GameObject> roots = new();

    /// <summary>The roots as the list itself: walks every frame call it directly, not through an interface.</summary>
    internal List<GameObject> RootList => roots;
    readonly List<Behaviour> behaviours = new();
    // Behaviours whose set-up has not run yet, in creation order (inactive ones wait here): a frame looks at these only.
    readonly List<Behaviour> awaitingSetUp = new();
    // Something may have made a waiting behaviour live (it was created, its object switched on, it was enabled):
    // until then a frame does not look through the waiting ones (a run keeps a hundred pooled copies waiting).
    bool setUpsDue;
    readonly List<Behaviour> pendingCreated = new();
    bool building;
    bool needsCompact;

    // ---------------- objects ----------------

    /// <summary>Creates an active object at the root of the current scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent is null) AdoptRoot(o);
        else o.SetParent(parent);
        o.RefreshActive();
        return o;
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsDestroyed) return r;
            var c = r.FindChild(name);
            if (c is not null) return c;
        }
        return null;
    }

    internal void AdoptRoot(GameObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
        o.inWorld = true;
        HierarchyChanged();
    }

    internal void ForgetRoot(GameObject o)
    {
        if (roots.Remove(o)) HierarchyChanged();
    }

    /// <summary>
    /// Counts changes to what the canvas's walk finds (objects added, moved, switched on or off or destroyed, UI
    /// elements added or removed, their layers): while it stands still, the canvas keeps the elements it found.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void OnComponentAdded(GameObject o, Component c)
    {
        if (o.ActiveInHierarchy) c.ActiveChanged(true);
        if (c is Behaviour b && o.ActiveInHierarchy) Create(b);
    }

    internal void OnObjectActivated(GameObject o)
    {
        setUpsDue = true;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.ActiveChanged(true);
            if (c is not Behaviour b) continue;
            if (!b.created) { Create(b); continue; }
            if (b.Enabled) b.OnEnabled();
            b.Activated();
        }
    }

    internal void BehaviourEnabled() => setUpsDue = true;

    internal void OnObjectDeactivated(GameObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.ActiveChanged(false);
            if (c is Behaviour { created: true, Enabled: true } b) b.OnDisabled();
        }
    }

    void Create(Behaviour b)
    {
        if (b.created) return;
        b.created = true;
        if (!b.registered)
        {
            b.registered = true;
            behaviours.Add(b);
            awaitingSetUp.Add(b);
            setUpsDue = true;
        }
        if (building) { pendingCreated.Add(b); return; }
        RunCreationHooks(b);
    }

    void RunCreationHooks(Behaviour b)
    {
        b.Created();
        if (b.IsRemoved || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) b.OnEnabled();
        b.Activated();
        TellFocus(b);
    }

    // Focus notices come only on changes; a behaviour made while the game has focus would otherwise never learn it.
    void TellFocus(Behaviour b)
    {
        if (lastFocus && !b.IsRemoved) b.FocusChanged(true);
    }

    // ---------------- scenes ----------------

    internal void BuildScene(Action<GameHost> build)
    {
        building = true;
        try { build(this); }
        finally { building = false; }
        // Every object of the scene exists now; creation hooks run before any set-up.
        for (int i = 0; i < pendingCreated.Count; i++)
        {
            var b = pendingCreated[i];
            if (!b.IsRemoved) b.Created();
        }
        for (int i = 0; i < pendingCreated.Count; i++)
        {
            var b = pendingCreated[i];
            if (b.IsRemoved || !b.GameObject.ActiveInHierarchy) continue;
            if (b.Enabled) b.OnEnabled();
            b.Activated();
        }
        for (int i = 0; i < pendingCreated.Count; i++)
        {
            var b = pendingCreated[i];
            if (!b.IsRemoved && b.GameObject.ActiveInHierarchy) TellFocus(b);
        }
        pendingCreated.Clear();
    }

    internal void UnloadScene()
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepAcrossLoads) r.Destroy();
        Pools.Clear();
        Physics.SceneUnloaded();
        World.SceneUnloaded();
        Canvas.SceneUnloaded();
        needsCompact = true;
        Compact();
    }

    void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        behaviours.RemoveAll(static b => b.IsRemoved);
    }

    /// <summary>Called by the physics world for each trigger entry, after a step.</summary>
    internal void DeliverTrigger(GameObject receiver, GameObject other)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        var list = receiver.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { IsLive: true } b) b.TriggerEntered(other);
    }
}
