using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Ads;

/// <summary>
/// The ad service's own thread: events and the start-up callback run here, as on a phone.
/// In lockstep, posted work is held until <see cref="Drain"/>, which releases it and waits until it is done,
/// so that two headless runs see every event at the same frame.
/// </summary>
sealed class AdEventThread : IDisposable
{
    readonly object gate = new();
    readonly Queue<Action> ready = new();
    readonly List<Action> held = new();
    readonly Thread thread;
    readonly ILog log;
    volatile bool lockstep;
    bool busy;
    bool stopping;

    readonly int drainTimeoutMs;

    /// <param name="drainTimeoutMs">A handler that blocks longer than this must not freeze the game.</param>
    public AdEventThread(ILog log, bool lockstep, int drainTimeoutMs)
    {
        this.log = log;
        this.lockstep = lockstep;
        this.drainTimeoutMs = drainTimeoutMs;
        thread = new Thread(Run) { IsBackground = true, Name = "Ad events" };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    public bool Lockstep => lockstep;

    public void Post(Action work)
    {
        lock (gate)
        {
            if (stopping) return;
            if (lockstep) held.Add(work);
            else
            {
                ready.Enqueue(work);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Releases held work, including what it posts in turn, and waits until the thread is idle.</summary>
    public void Drain()
    {
        if (IsCurrent) return;
        var deadline = Environment.TickCount64 + drainTimeoutMs;
        lock (gate)
        {
            while (true)
            {
                if (held.Count > 0)
                {
                    foreach (var w in held) ready.Enqueue(w);
                    held.Clear();
                    Monitor.PulseAll(gate);
                }
                if (ready.Count == 0 && !busy) return;
                long left = deadline - Environment.TickCount64;
                if (stopping) return;
                if (left <= 0)
                {
                    // A handler is stuck: stop waiting for good rather than stall every frame.
                    lockstep = false;
                    break;
                }
                Monitor.Wait(gate, (int)left);
            }
        }
        log.Warn("Ad events are taking too long; the game goes on without waiting for them.");
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (ready.Count == 0 && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                work = ready.Dequeue();
                busy = true;
            }
            try { work(); }
            catch (Exception e)
            {
                // A faulty handler must not take the service down with it.
                log.Warn($"An ad event handler failed: {e.GetType().Name}: {e.Message}");
            }
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            ready.Clear();
            held.Clear();
            Monitor.PulseAll(gate);
        }
        if (!IsCurrent) thread.Join(1000);
    }
}
