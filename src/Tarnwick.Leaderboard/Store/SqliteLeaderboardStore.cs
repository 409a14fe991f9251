using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>The embedded store: one SQLite file in WAL mode with full syncs, so an answered run survives a
/// kill or a power cut. One server process per file; its workers share the claims in memory.</summary>
public sealed class SqliteLeaderboardStore : LeaderboardStore
{
    public const string FileName = "leaderboard.db";

    readonly string connectionString;
    readonly HashSet<string> held = [];
    readonly SemaphoreSlim claiming = new(1, 1);

    public SqliteLeaderboardStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        // No pooling: a pooled connection was seen coming back still inside a transaction under concurrent
        // submissions and verifications ("Safety level may not be changed inside a transaction"), and a fresh
        // handle per use costs little next to a synced commit.
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false, DefaultTimeout = 30 }.ToString();
        MakePrivate(Path);
    }

    /// <summary>The database and its journal files are its owner's only: made so before SQLite first opens the file
    /// (its WAL and shared-memory files then take the same mode), and set so on files an older server made.</summary>
    static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (!File.Exists(path))
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = owner })) { }
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~owner) != 0) File.SetUnixFileMode(file, owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot use the database file {path}: {e.Message}", e);
        }
    }

    public string Path { get; }

    public override string Kind => "SQLite " + Path;

    protected override DbConnection NewConnection() => new SqliteConnection(connectionString);

    protected override async Task OnOpenedAsync(DbConnection connection, CancellationToken ct) =>
        await Exec(connection, null, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000", ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        await Exec(connection, null, "PRAGMA journal_mode = WAL", ct);
        return await connection.BeginTransactionAsync(ct);
    }

    protected override string Spell(string sql) => Schema.Spell(sql, "BLOB", "INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");

    public override async Task<IRunClaim?> ClaimAsync(CancellationToken ct)
    {
        await claiming.WaitAsync(ct);
        try
        {
            var connection = await OpenAsync(ct);
            try
            {
                // Oldest first, skipping the runs this process's other workers hold.
                await using var reader = await Query(connection, null,
                    "SELECT id, account_id, replay, submitted_at FROM runs WHERE status = @pending ORDER BY seq LIMIT @n", ct,
                    ("pending", LeaderboardApi.Pending), ("n", held.Count + 1));
                while (await reader.ReadAsync(ct))
                {
                    var id = reader.GetString(0);
                    if (held.Contains(id)) continue;
                    held.Add(id);
                    var run = new PendingRun(id, reader.GetString(1), reader.GetFieldValue<byte[]>(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
                    return new Claim(this, run);
                }
                return null;
            }
            finally { await connection.DisposeAsync(); }
        }
        finally { claiming.Release(); }
    }

    void Release(string runId)
    {
        claiming.Wait();
        try { held.Remove(runId); }
        finally { claiming.Release(); }
    }

    /// <summary>"ok" when SQLite finds the file sound.</summary>
    public async Task<string> IntegrityCheckAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return (string)(await Scalar(connection, null, "PRAGMA integrity_check", ct))!;
    }

    sealed class Claim(SqliteLeaderboardStore store, PendingRun run) : IRunClaim
    {
        public PendingRun Run => run;

        public async Task<StoredOutcome?> CompleteAsync(RunOutcome outcome, CancellationToken ct)
        {
            await using var connection = await store.OpenAsync(ct);
            await using var tx = await connection.BeginTransactionAsync(ct);
            var stored = await store.CompleteAsync(connection, tx, run, outcome, ct);
            await tx.CommitAsync(ct);
            return stored;
        }

        public ValueTask DisposeAsync()
        {
            store.Release(run.RunId);
            return ValueTask.CompletedTask;
        }
    }
}
