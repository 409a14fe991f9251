namespace Tarnwick.Leaderboard.Store;

/// <summary>Once an hour (and at start): rejected runs' replays and expired, unused tickets older than the
/// retention period go, so refused uploads do not fill the disk.</summary>
sealed class Housekeeping(LeaderboardStore store, LeaderboardSettings settings, ILogger<Housekeeping> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var (replays, tickets) = await store.PurgeAsync(TimeSpan.FromDays(settings.Runs.RetentionDays), stop);
                if (replays + tickets > 0) log.LogInformation("Purged {Replays} rejected runs' replays and {Tickets} expired tickets", replays, tickets);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
            {
                log.LogWarning("Purge skipped: {Message}", e.Message);
            }
            try { await Task.Delay(Every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
