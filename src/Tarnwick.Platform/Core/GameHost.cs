using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Pooling;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Core;

/// <summary>Everything a host is made with; the game fills it from the command line.</summary>
public sealed class HostOptions
{
    public required ILog Log { get; init; }
    public required IPreferences Store { get; init; }
    public IRandom? Random { get; init; }
    public Func<bool>? Reachability { get; init; }
    public bool Offline { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The temporary cache folder (screenshots for sharing); the game names it.</summary>
    public required string CacheFolder { get; init; }
}

/// <summary>
/// Runs the frame loop. Subclasses supply input, drawing, sound and the window; the loop itself,
/// and so every behaviour, is the same in the windowed and the headless host.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>Physics runs in fixed steps of this much game clock.</summary>
    public const float PhysicsStep = 1f / 120f;

    readonly List<GameObject> roots = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingCreated = new();
    readonly InputFrame input = new();
    readonly List<IHostService> services = new();
    bool building;
    bool needsCompact;
    bool lastFocus = true;
    bool windowFocus = true;
    readonly List<object> focusHolders = new();

    protected GameHost(HostOptions options)
    {
        Log = options.Log;
        Store = options.Store;
        Random = options.Random ?? SeededRandom.FromTime();
        Device = new DeviceServices(Log, options.Reachability) { ForcedOffline = options.Offline };
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Scenes = new SceneManager(this);
        Pools = new ObjectPools(this);
        Physics = new PhysicsWorld(this);
        Canvas = new Canvas(this);
        World = new WorldRenderer(this);
        Overlays = new OverlayStack();
        Screen = new ScreenInfo(options.Width, options.Height);
        CacheFolder = options.CacheFolder;
    }

    public ILog Log { get; }
    public IPreferences Store { get; }
    public IRandom Random { get; }
    public DeviceServices Device { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public ObjectPools Pools { get; }
    public PhysicsWorld Physics { get; }
    public Canvas Canvas { get; }
    public WorldRenderer World { get; }
    public OverlayStack Overlays { get; }
    public ScreenInfo Screen { get; }
    public abstract AudioSystem Audio { get; }
    public string CacheFolder { get; }

    /// <summary>This frame's input, as sampled at the input step.</summary>
    public InputFrame Input => input;

    /// <summary>The game has the input focus: the window has it and no platform screen has taken it.</summary>
    public bool HasFocus => lastFocus;

    /// <summary>The window itself has the focus (true while an in-game platform screen holds it).</summary>
    public bool WindowHasFocus => windowFocus;

    /// <summary>
    /// A platform screen that stands for another application (the share sheet) takes the focus from the
    /// game: behaviours hear a loss, as they would when the window loses it. Held until <see cref="ReturnFocus"/>.
    /// </summary>
    public void TakeFocus(object holder)
    {
        if (focusHolders.Contains(holder)) return;
        focusHolders.Add(holder);
        UpdateFocus();
    }

    public void ReturnFocus(object holder)
    {
        if (focusHolders.Remove(holder)) UpdateFocus();
    }

    void UpdateFocus()
    {
        bool focused = windowFocus && focusHolders.Count == 0;
        if (focused != lastFocus) NotifyFocus(focused);
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>True while the game is shown in a real window (false for headless runs).</summary>
    public abstract bool IsWindowed { get; }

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
    }

    internal void ForgetRoot(GameObject o) => roots.Remove(o);

    internal void OnComponentAdded(GameObject o, Component c)
    {
        if (o.ActiveInHierarchy) c.ActiveChanged(true);
        if (c is Behaviour b && o.ActiveInHierarchy) Create(b);
    }

    internal void OnObjectActivated(GameObject o)
    {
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
        Canvas.SceneUnloaded();
        needsCompact = true;
        Compact();
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time, in the fixed order.</summary>
    public void RunFrame(float realSeconds)
    {
        // 1. clock
        Clock.BeginFrame(realSeconds);

        for (int i = 0; i < services.Count; i++) services[i].Pump(this, Clock.UnscaledDeltaTime);

        // 2. set-ups before first ticks
        RunSetUps();

        // 3. input: overlays first, then the canvas's buttons and key bindings
        input.BeginFrame();
        PollInput(input);
        windowFocus = input.Focused;
        UpdateFocus();
        // Platform screens that hold the focus still get the window's input; an unfocused window gets none.
        if (!input.Focused) input.Clear();
        InputPolled?.Invoke(input);
        var overlay = Overlays.Top;
        if (overlay is not null) overlay.Update(input, Canvas, Clock.UnscaledDeltaTime);
        else Canvas.ProcessInput(input);
        BeforePhysics();

        // 4. physics in fixed steps of game clock; trigger entries after each step
        Physics.Advance(Clock.DeltaTime);

        // 5. per-frame steps
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.setUpDone && b.IsLive) b.Tick();
            else if (b.IsRemoved) needsCompact = true;
        }

        // 6. delayed calls and routines
        Scheduler.RunDue();

        // 7. drawing
        Render();

        // 8. end of frame
        Scheduler.RunEndOfFrame();
        AfterFrame();

        // 9. scene change between frames
        Scenes.ApplyPending();
        Compact();
    }

    void RunSetUps()
    {
        // A set-up may create objects whose own set-up runs in this same pass.
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.setUpDone || !b.IsLive) continue;
            b.setUpDone = true;
            b.SetUp();
        }
    }

    void NotifyFocus(bool focused)
    {
        lastFocus = focused;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsRemoved && b.created) b.FocusChanged(focused);
        }
        FocusChanged?.Invoke(focused);
    }

    /// <summary>
    /// Raised right after the host has sampled input, before anything acts on it: a bot adds its
    /// presses here, so it goes through the same path as a person.
    /// </summary>
    public event Action<InputFrame>? InputPolled;

    /// <summary>Raised when the game gains or loses focus (the window's, or a platform screen taking it).</summary>
    public event Action<bool>? FocusChanged;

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

    // ---------------- platform services ----------------

    /// <summary>Adds a process-wide service (kept across scene loads) that the frame loop pumps.</summary>
    public void AddService(IHostService service)
    {
        if (!services.Contains(service)) services.Add(service);
    }

    public void RemoveService(IHostService service) => services.Remove(service);

    /// <summary>The first added service of type <typeparamref name="T"/>, or null: how the game reaches the SDK stand-ins.</summary>
    public T? GetService<T>() where T : class, IHostService
    {
        for (int i = 0; i < services.Count; i++)
            if (services[i] is T found) return found;
        return null;
    }

    // ---------------- what hosts provide ----------------

    protected abstract void PollInput(InputFrame frame);

    /// <summary>Draws the frame; the headless host draws nothing.</summary>
    protected abstract void Render();

    /// <summary>A hook between input and physics (hosts handle their own keys here, e.g. fullscreen).</summary>
    protected virtual void BeforePhysics() { }

    protected virtual void AfterFrame() { }

    /// <summary>Takes a picture of what is on screen now, as 24-bit RGB.</summary>
    public abstract RgbImage CaptureScreen();

    public virtual void Dispose()
    {
        foreach (var r in roots.ToArray()) r.Destroy();
        // The host owns its services (the ad and game-services stand-ins); closing the game-services
        // store lets SQLite tidy its side files.
        foreach (var s in services.ToArray()) (s as IDisposable)?.Dispose();
        services.Clear();
        Audio.Dispose();
        GC.SuppressFinalize(this);
    }
}
