namespace Tarnwick.Leaderboard.Store;

/// <summary>Reads the pending queue's length and oldest age every few seconds for the metrics (a scrape reads the
/// last figures and never waits on the store).</summary>
sealed class QueueWatch(LeaderboardStore store, LeaderboardMetrics metrics, StoreFailures failures, TimeProvider clock) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var (count, oldest) = await store.QueueAsync(stop);
                metrics.Queue(count, oldest is { } at ? clock.GetUtcNow() - at : TimeSpan.Zero);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (StoreFailures.IsStoreFailure(e)) { failures.Failed(e); }
            try { await Task.Delay(Every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
