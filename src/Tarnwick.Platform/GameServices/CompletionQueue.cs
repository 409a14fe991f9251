namespace Tarnwick.Platform.GameServices;

/// <summary>
/// Work that completes a little later, on real time fed by the frame loop, so that answers arrive on the
/// main thread like a network reply would and headless runs stay deterministic.
/// </summary>
sealed class CompletionQueue
{
    readonly List<(double Due, long Order, Action Run)> pending = new();
    readonly List<Action> due = new();
    double now;
    long order;

    public int Count => pending.Count;

    public void Enqueue(float delaySeconds, Action run) => pending.Add((now + Math.Max(0f, delaySeconds), order++, run));

    /// <summary>Runs everything that has come due, oldest first. Work queued meanwhile waits for a later pump.</summary>
    public void Advance(float realSeconds)
    {
        now += Math.Max(0f, realSeconds);
        pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        int n = 0;
        while (n < pending.Count && pending[n].Due <= now) n++;
        if (n == 0) return;
        due.Clear();
        for (int i = 0; i < n; i++) due.Add(pending[i].Run);
        pending.RemoveRange(0, n);
        foreach (var run in due) run();
    }

    public void Clear() => pending.Clear();
}
