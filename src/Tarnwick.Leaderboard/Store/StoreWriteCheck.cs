/*
 * Asks the store for a test write and gives it five seconds. The result goes to StoreFailures as
 * well as into the health answer, so a probe can start or end a spell of failures in the log.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Ready means the store takes a durable write now, not only that it answers a read.</summary>
sealed class StoreWriteCheck(LeaderboardStore store, StoreFailures failures) : IHealthCheck
{
    public const string Ready = "ready";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            await store.WriteCheckAsync(timeout.Token);
            failures.Worked();
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (StoreFailures.IsStoreFailure(e) || e is OperationCanceledException && !ct.IsCancellationRequested)
        {
            // Running out of the five seconds lands here as a store failure; a cancellation by the
            // caller does not, and goes on up.
            failures.Failed(e);
            return HealthCheckResult.Unhealthy("The store does not take writes: " + OneLine(e.Message));
        }
    }

    static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length > 200 ? line[..200] : line;
    }
}
