namespace Tarnwick.Platform.Core;

/// <summary>Delayed calls, repeating calls and routines, all timed by the game clock.</summary>
public sealed class Scheduler
{
    sealed class Timed
    {
        public Behaviour owner = null!;
        public Action op = null!;
        public double due;
        public float period; // < 0: once
        public bool done;
    }

    readonly GameClock clock;
    readonly List<Timed> calls = new();
    readonly List<Routine> routines = new();
    readonly List<Routine> endOfFrame = new();
    readonly List<Routine> endOfFrameRun = new();

    internal Scheduler(GameClock clock) => this.clock = clock;

    public int RunningRoutines => routines.Count + endOfFrame.Count;

    internal void Call(Behaviour owner, Action op, float delay, float period)
    {
        calls.Add(new Timed
        {
            owner = owner,
            op = op,
            due = clock.PreciseTime + Math.Max(0f, delay),
            period = period,
        });
    }

    internal Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps);
        Advance(r);
        if (!r.IsFinished) Park(r);
        return r;
    }

    /// <summary>Step 6 of the frame: due calls and routine steps.</summary>
    internal void RunDue()
    {
        double now = clock.PreciseTime;
        // Calls added while running wait for the next turn, even with delay 0.
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.done) continue;
            if (Gone(c.owner)) { c.done = true; continue; }
            if (c.due > now) continue;
            if (c.period < 0) c.done = true;
            else
            {
                // Keep the cadence; a long stall skips missed periods instead of firing a burst.
                c.due += c.period;
                if (c.due <= now) c.due = now + c.period;
            }
            c.op();
        }
        calls.RemoveAll(static c => c.done);

        // Routines started during this turn wait for the next one.
        n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished) continue;
            if (Gone(r.owner)) { r.IsFinished = true; continue; }
            if (!Ready(r, now)) continue;
            Advance(r);
        }
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            var r = routines[i];
            if (r.IsFinished) { routines.RemoveAt(i); continue; }
            if (r.waiting?.kind == Wait.Kind.EndOfFrame) { routines.RemoveAt(i); endOfFrame.Add(r); }
        }
    }

    /// <summary>Step 8 of the frame: routines that waited for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        endOfFrameRun.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in endOfFrameRun)
        {
            if (r.IsFinished || Gone(r.owner)) continue;
            Advance(r);
            if (!r.IsFinished) Park(r);
        }
        endOfFrameRun.Clear();
    }

    void Park(Routine r)
    {
        if (r.waiting?.kind == Wait.Kind.EndOfFrame) endOfFrame.Add(r);
        else routines.Add(r);
    }

    bool Ready(Routine r, double now) => r.waiting?.kind switch
    {
        Wait.Kind.Until => r.waiting.condition!(),
        Wait.Kind.Seconds => now >= r.resumeAt,
        _ => true,
    };

    void Advance(Routine r)
    {
        if (!r.steps.MoveNext()) { r.IsFinished = true; return; }
        r.waiting = r.steps.Current ?? Wait.NextFrame;
        if (r.waiting.kind == Wait.Kind.Seconds) r.resumeAt = clock.PreciseTime + r.waiting.seconds;
    }

    static bool Gone(Behaviour b) => b.IsRemoved || !b.IsAttached || b.GameObject.IsDestroyed;
}
