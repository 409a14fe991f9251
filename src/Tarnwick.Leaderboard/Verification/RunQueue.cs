namespace Tarnwick.Leaderboard.Verification;

/// <summary>Wakes idle workers when a run arrives; they also look every so often, for runs that other
/// server processes stored or that were pending when this one started.</summary>
public sealed class RunQueue
{
    readonly SemaphoreSlim arrivals = new(0, int.MaxValue);

    public void Pulse()
    {
        if (arrivals.CurrentCount < 64) arrivals.Release();
    }

    public Task WaitAsync(TimeSpan longest, CancellationToken ct) => arrivals.WaitAsync(longest, ct);
}
