using System.Data;
using System.Data.Common;
using Dapper;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Workers claim pending runs by lease: one statement marks the oldest free run with the claim's owner and
/// an expiry, and commits, so no row lock or transaction is held while the run is re-simulated. A lease is renewed
/// while its worker is busy; one that expired (its server died) is taken again by any worker; a verdict is applied
/// only under the lease it was claimed with, so a run taken over is never decided twice.</summary>
public abstract partial class LeaderboardStore
{
    /// <summary>How long a claim holds its run without being renewed (a third of it between renewals).</summary>
    public TimeSpan LeaseTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>This store's own prefix for the leases it hands out.</summary>
    protected readonly string LeasePrefix = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) + ".";

    long leases;

    /// <summary>A lease that is free: none, or run out.</summary>
    const string FreeLease = "lease_until IS NULL OR lease_until < @now";

    /// <summary>How the claim's pick of a row skips rows other transactions are claiming at the same moment.</summary>
    protected virtual string SkipLocked => "";

    /// <summary>How a completion keeps the run it checks the lease of until it commits.</summary>
    protected virtual string ForUpdate => "";

    /// <summary>Called once before this server's workers first claim: a store only one process uses lets go of
    /// what earlier processes held (they were killed), rather than wait for their leases to run out.</summary>
    public virtual Task ReleaseEarlierLeasesAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Takes the oldest pending run no live lease holds, or null when there is none.</summary>
    public async Task<IRunClaim?> ClaimAsync(CancellationToken ct)
    {
        var lease = LeasePrefix + Interlocked.Increment(ref leases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        (string, object?, DbType)[] args =
            [("lease", lease, DbType.String), ("until", now + (long)LeaseTime.TotalMilliseconds, DbType.Int64), ("now", now, DbType.Int64)];
        var taken = new Statement(
            $"UPDATE runs SET lease_owner = @lease, lease_until = @until WHERE id = (SELECT id FROM runs WHERE status = '{LeaderboardApi.Pending}' " +
            $"AND ({FreeLease}) ORDER BY seq LIMIT 1{SkipLocked}) AND status = '{LeaderboardApi.Pending}' AND ({FreeLease}) " +
            "RETURNING id, account_id, replay, submitted_at", args);
        var row = await InBatchAsync<object?[]?>(taken, row => row, null, ct);
        if (row is null) return null;
        var run = new PendingRun((string)row[0]!, (string)row[1]!, (byte[])row[2]!, DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(row[3])));
        return new LeasedClaim(this, run, lease);
    }

    Task RenewAsync(string runId, string lease) =>
        InBatchAsync(new Statement("UPDATE runs SET lease_until = @until WHERE id = @id AND lease_owner = @lease",
            ("until", Clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)LeaseTime.TotalMilliseconds, DbType.Int64), ("id", runId, DbType.String),
            ("lease", lease, DbType.String)), _ => 0, null, CancellationToken.None);

    Task ReleaseAsync(string runId, string lease) =>
        InBatchAsync(new Statement("UPDATE runs SET lease_owner = NULL, lease_until = NULL WHERE id = @id AND lease_owner = @lease",
            ("id", runId, DbType.String), ("lease", lease, DbType.String)), _ => 0, null, CancellationToken.None);

    /// <summary>True while <paramref name="lease"/> holds the pending run, which it then keeps until the transaction ends.</summary>
    async Task<bool> HoldsAsync(DbConnection connection, DbTransaction tx, string runId, string lease, CancellationToken ct) =>
        await connection.ExecuteScalarAsync<int?>(Sql(
            $"SELECT 1 FROM runs WHERE id = @id AND status = '{LeaderboardApi.Pending}' AND lease_owner = @lease{ForUpdate}",
            new { id = runId, lease }, ct, tx)) is not null;

    sealed class LeasedClaim : IRunClaim
    {
        readonly LeaderboardStore store;
        readonly string lease;
        readonly CancellationTokenSource done = new();
        readonly Task renewing;
        bool completed;

        public LeasedClaim(LeaderboardStore store, PendingRun run, string lease)
        {
            this.store = store;
            this.lease = lease;
            Run = run;
            renewing = RenewWhileHeldAsync();
        }

        public PendingRun Run { get; }

        /// <summary>A third of the lease before it would run out, it is pushed on again; a failed renewal is tried at the next.</summary>
        async Task RenewWhileHeldAsync()
        {
            try
            {
                using var every = new PeriodicTimer(store.LeaseTime / 3);
                while (await every.WaitForNextTickAsync(done.Token))
                {
                    try { await store.RenewAsync(Run.RunId, lease); }
                    catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException) { }
                }
            }
            catch (OperationCanceledException) { }
        }

        /// <summary>Gathered with the other writes. Null when the lease was lost (another worker has the run) or the
        /// run is gone: nothing of this verdict is applied.</summary>
        public async Task<StoredOutcome?> CompleteAsync(RunOutcome outcome, CancellationToken ct)
        {
            // The transaction is shared with others' writes: no one caller's token may cancel it (a verdict
            // reached while the server stops is kept, too).
            var stored = await store.InBatchAsync((connection, tx) => store.CompleteAsync(connection, tx, Run, outcome, lease, CancellationToken.None), ct);
            completed = true;
            return stored;
        }

        public async ValueTask DisposeAsync()
        {
            await done.CancelAsync();
            await renewing;
            done.Dispose();
            // Let go at once rather than when the lease runs out; if the store is down, the lease runs out.
            if (!completed)
            {
                try { await store.ReleaseAsync(Run.RunId, lease); }
                catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException) { }
            }
        }
    }
}
