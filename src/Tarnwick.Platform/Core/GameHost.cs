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

/// <summary>
/// Runs the frame loop, drawing included. Subclasses supply input, sound, the window and a painter for
/// each frame; the loop itself, and so every behaviour and every draw, is the same in the windowed and
/// the headless host. The registry of objects is in GameHost.Objects.cs.
/// </summary>
public abstract partial class GameHost : IDisposable
{
    /// <summary>Physics runs in fixed steps of this much game clock.</summary>
    public const float PhysicsStep = 1f / 120f;

    readonly InputFrame input = new();
    readonly List<IHostService> services = new();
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
        Notices = options.Notices ?? new NoticeBoard();
        Device.OpenFailed += url => Notices.Post($"No web browser could be started to open {url}");
        outer = current;
        // Made within another host's frame (a ghost beside a live run), it becomes current only for its own
        // frames and loads: the frame it was made in goes on finding its own objects.
        if (current is null || current.framesRunning == 0) current = this;
    }

    public ILog Log { get; }
    public IPreferences Store { get; private set; }

    /// <summary>Puts another store in the records' place (a replay being watched writes into a copy of its own).</summary>
    public void UseStore(IPreferences store) => Store = store;

    /// <summary>
    /// While held, a frame only reads the window's input (for <see cref="WhileHeld"/>) and draws the picture again:
    /// nothing moves, no clock runs (a paused replay).
    /// </summary>
    public bool Held { get; set; }

    /// <summary>
    /// False for a host whose pictures nobody sees (a replay's verifier): frames skip drawing, which changes nothing
    /// the game reads, and keep the rest.
    /// </summary>
    public bool DrawsFrames { get; set; } = true;

    /// <summary>
    /// False for a host nobody hears (a replay's verifier): the mixer is not moved on. Nothing the game reads
    /// depends on where a sound has got to.
    /// </summary>
    public bool PlaysSound { get; set; } = true;

    /// <summary>Raised in each held frame with the window's input.</summary>
    public event Action<InputFrame>? WhileHeld;

    readonly InputFrame heldInput = new();

    /// <summary>How many frames a second the host aims at; the headless host runs as fast as it can whatever it is told.</summary>
    public virtual void SetFrameRate(int framesPerSecond) { }

    /// <summary>The window fills its monitor; always false without a window.</summary>
    public virtual bool IsFullscreen => false;

    /// <summary>Switches between a window and the whole monitor (F11 does the same); nothing without a window.</summary>
    public virtual void ToggleFullscreen() { }

    /// <summary>Gives the window this size in pixels, where it stands; nothing without a window.</summary>
    public virtual void ResizeWindow(int width, int height) { }
    public IRandom Random { get; private set; }

    /// <summary>Starts the shared random sequence again from <paramref name="seed"/> (a run does, at its first frame).</summary>
    public void Reseed(long seed) => Random = new SeededRandom(seed);

    /// <summary>Puts back a random source kept aside (after watching a replay, which plays on its own seed).</summary>
    public void UseRandom(IRandom random) => Random = random;

    /// <summary>
    /// What records or plays the frames (a replay): sees, and may replace, each frame's duration and input.
    /// </summary>
    public IFrameTap? Tap { get; set; }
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

    /// <summary>Messages for the player about the game itself, drawn over everything.</summary>
    public NoticeBoard Notices { get; }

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

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time, in the fixed order.</summary>
    public void RunFrame(float realSeconds)
    {
        var previous = Enter();
        try { RunFrameHere(realSeconds); }
        finally { Leave(previous); }
    }

    void RunFrameHere(float realSeconds)
    {
        if (Held)
        {
            RunHeldFrame();
            return;
        }
        var tap = Tap;
        if (tap is not null) realSeconds = tap.FrameStarting(this, realSeconds);

        // 1. clock
        Clock.BeginFrame(realSeconds);

        for (int i = 0; i < services.Count; i++) services[i].Pump(this, Clock.UnscaledDeltaTime);
        if (PlaysSound) Audio.Pump(Clock.UnscaledDeltaTime);
        Notices.Advance(Clock.UnscaledDeltaTime);

        // 2. set-ups before first ticks
        RunSetUps();

        // 3. input: overlays first, then the canvas's buttons and key bindings
        input.BeginFrame();
        PollInput(input);
        tap?.InputPolled(this, input);
        windowFocus = input.Focused;
        UpdateFocus();
        // Platform screens that hold the focus still get the window's input; an unfocused window gets none.
        if (!input.Focused) input.Clear();
        InputPolled?.Invoke(input);
        var overlay = Overlays.Top;
        bool toGame = tap?.InputRead(this, input, overlay is not null) ?? true;
        if (overlay is not null)
        {
            overlay.Update(input, Canvas, Clock.UnscaledDeltaTime);
            Canvas.InputWentElsewhere();
        }
        else if (toGame) Canvas.ProcessInput(input);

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

        // 7. drawing; the picture is shown only after the end-of-frame routines, so a capture taken there sees it
        var painter = BeginPresent();
        try
        {
            if (DrawsFrames) Draw(painter);
            else Canvas.FrameUndrawn();
        }
        finally
        {
            // 8. end of frame
            try { Scheduler.RunEndOfFrame(); }
            finally { EndPresent(); }
        }

        tap?.FrameEnded(this);

        // 9. scene change between frames
        Scenes.ApplyPending();
        Compact();
    }

    void RunHeldFrame()
    {
        heldInput.BeginFrame();
        PollInput(heldInput);
        if (!heldInput.Focused) heldInput.Clear();
        WhileHeld?.Invoke(heldInput);
        var painter = BeginPresent();
        try { Draw(painter); }
        finally { EndPresent(); }
    }

    /// <summary>The frame's picture: the world through its camera, then the canvas, the open overlays, the notices.</summary>
    public void Draw(IPainter painter)
    {
        World.Draw(painter);
        Canvas.Draw(painter);
        var overlays = Overlays.All;
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i].IsOpen) overlays[i].Draw(painter);
        Notices.Draw(painter);
    }

    void RunSetUps()
    {
        // A set-up may create objects whose own set-up runs in this same pass; one not live yet waits for a later frame.
        if (!setUpsDue) return;
        setUpsDue = false;
        int kept = 0;
        for (int i = 0; i < awaitingSetUp.Count; i++)
        {
            var b = awaitingSetUp[i];
            if (b.setUpDone || b.IsRemoved) continue;
            if (!b.IsLive)
            {
                if (kept != i) awaitingSetUp[kept] = b;
                kept++;
                continue;
            }
            b.setUpDone = true;
            b.SetUp();
        }
        awaitingSetUp.RemoveRange(kept, awaitingSetUp.Count - kept);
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

    /// <summary>Starts showing a frame; returns the painter the frame is drawn with, in canvas pixels.</summary>
    protected abstract IPainter BeginPresent();

    /// <summary>Shows the frame drawn since <see cref="BeginPresent"/>.</summary>
    protected abstract void EndPresent();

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
        ForgetAsCurrent();
        GC.SuppressFinalize(this);
    }
}
