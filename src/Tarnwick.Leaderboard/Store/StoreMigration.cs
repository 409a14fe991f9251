namespace Tarnwick.Leaderboard.Store;

/// <summary>Creates or upgrades the schema before anything else starts.</summary>
sealed class StoreMigration(LeaderboardStore store, ILogger<StoreMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        await store.MigrateAsync(ct);
        log.LogInformation("Store ready: {Store}", store.Kind);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
