using System.Security.Cryptography;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Creates or upgrades the schema before anything else starts, and makes sure every server on this
/// database signs tickets with the same key: one with another key would take runs it can only reject.</summary>
sealed class StoreMigration(LeaderboardStore store, TicketSigner signer, ILogger<StoreMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        await PrepareAsync(store, signer, ct);
        log.LogInformation("Store ready: {Store}", store.Kind);
    }

    public static async Task PrepareAsync(LeaderboardStore store, TicketSigner signer, CancellationToken ct)
    {
        await store.MigrateAsync(ct);
        var fingerprint = signer.Fingerprint;
        var kept = await store.KeepSettingAsync("ticket_key_fingerprint", fingerprint, ct);
        if (kept != fingerprint)
            throw new LeaderboardSetupException(
                $"This database's tickets are signed with another key (fingerprint {kept}, this server's {fingerprint}): " +
                "give every server on one database the same --ticket-key.");
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
