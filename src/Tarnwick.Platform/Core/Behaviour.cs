namespace Tarnwick.Platform.Core;

/// <summary>
/// Game logic attached to an object.
/// Lifecycle: Created (all objects of a scene first) → Enabled → SetUp (before its first Tick) → Tick every frame.
/// Activated runs each time the object becomes active; TriggerEntered and FocusChanged on events.
/// A behaviour created while the game has focus hears FocusChanged(true) once, right after its creation.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool created;
    internal bool setUpDone;
    internal bool registered;

    /// <summary>While false, Tick does not run. Changing it calls Enabled/Disabled on an active object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value && IsAttached) Host.BehaviourEnabled();
            if (!created || !IsAttached || !GameObject.ActiveInHierarchy || IsRemoved) return;
            if (value) OnEnabled(); else OnDisabled();
        }
    }

    /// <summary>Ticks run only for enabled behaviours on active objects that have run their set-up.</summary>
    public bool IsLive => enabled && !IsRemoved && created && GameObject.ActiveInHierarchy;

    protected internal virtual void Created() { }
    protected internal virtual void SetUp() { }
    protected internal virtual void Tick() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void Activated() { }
    protected internal virtual void TriggerEntered(GameObject other) { }
    protected internal virtual void FocusChanged(bool focused) { }

    // --- conveniences that route through the host, so behaviours never reach for globals ---

    public GameClock Clock => Host.Clock;

    /// <summary>Runs <paramref name="operation"/> once, <paramref name="delay"/> seconds of game clock from now.</summary>
    public void Call(Action operation, float delay) => Host.Scheduler.Call(this, operation, delay, -1f);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> and then every <paramref name="period"/> seconds.</summary>
    public void CallEvery(Action operation, float delay, float period) =>
        Host.Scheduler.Call(this, operation, delay, Math.Max(period, 0.0001f));

    /// <summary>Starts a multi-frame routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Host.Scheduler.Start(this, steps);

    /// <summary>Removes this behaviour from its object (the object stays).</summary>
    public void RemoveSelf() => GameObject.Remove(this);
}
