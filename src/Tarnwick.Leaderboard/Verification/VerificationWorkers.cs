using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>The background workers (cores less one by default): each takes the oldest pending run, decides it and
/// stores the outcome. No request waits for them. Runs left pending by a stopped or killed server are simply
/// pending still, and are taken up once their leases run out (on SQLite at the next start).</summary>
public sealed class VerificationWorkers(LeaderboardStore store, RunVerifier verifier, RunQueue queue, LeaderboardSettings settings,
    StoreFailures failures, LeaderboardMetrics metrics, ILogger<VerificationWorkers> log) : BackgroundService
{
    static readonly TimeSpan IdleLook = TimeSpan.FromMilliseconds(500);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        log.LogInformation("{Count} verification workers on {Store}", settings.Workers, store.Kind);
        // Failing that, the runs an earlier process held wait for their leases to run out.
        try { await store.ReleaseEarlierLeasesAsync(stop); }
        catch (Exception e) when (StoreFailures.IsStoreFailure(e)) { failures.Failed(e); }
        var loops = Enumerable.Range(0, settings.Workers)
            .Select(_ => Task.Factory.StartNew(() => Loop(stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap());
        await Task.WhenAll(loops);
    }

    async Task Loop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var took = await TakeOne(stop);
                failures.Worked();
                if (!took) await queue.WaitAsync(IdleLook, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The store went away for a moment: the run stays pending; look again shortly.
                if (StoreFailures.IsStoreFailure(e)) failures.Failed(e);
                else log.LogWarning("Verification paused: {Message}", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    async Task<bool> TakeOne(CancellationToken stop)
    {
        await using var claim = await store.ClaimAsync(stop);
        if (claim is null) return false;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var outcome = verifier.Decide(claim.Run);
        var stored = await claim.CompleteAsync(outcome, stop);
        if (stored is not null) metrics.Verified(stored.Status, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        if (stored is not null)
            log.LogInformation("Run {RunId}: {Status}{Reason}", claim.Run.RunId, stored.Status, stored.Reason is null ? "" : " (" + stored.Reason + ")");
        return true;
    }
}
