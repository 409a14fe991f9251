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

    const string KeySetting = "backup_ticket_key";

    /// <summary>Copies the database as committed when the copy begins, through SQLite's backup API, into a file
    /// of its owner's only, written beside the target and renamed onto it once complete and synced. With a ticket
    /// key, the copy keeps it too (a backup of the data folder, not only of the database).</summary>
    public async Task BackupToAsync(string file, byte[]? ticketKey, CancellationToken ct)
    {
        var temp = file + ".partial";
        File.Delete(temp);
        MakePrivate(temp);
        try
        {
            await using (var source = (SqliteConnection)await OpenAsync(ct))
            await using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
            {
                await target.OpenAsync(ct);
                source.BackupDatabase(target);
                // The copy is one file: no WAL beside it.
                await Exec(target, null, "PRAGMA journal_mode = DELETE", ct);
                if (ticketKey is not null)
                    await Exec(target, null, "INSERT INTO server_settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = @value", ct,
                        ("key", KeySetting), ("value", Convert.ToBase64String(ticketKey)));
            }
            using (var written = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) written.Flush(true);
            File.Move(temp, file, overwrite: true);
        }
        finally { File.Delete(temp); }
    }

    /// <summary>Makes this (empty) database a copy of a backup, and writes the ticket key the backup kept to
    /// <paramref name="keyFile"/>. Null when done, else why not (the file is no backup of this server's).</summary>
    public async Task<string?> RestoreFromAsync(string file, string keyFile, CancellationToken ct)
    {
        await using (var backup = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            try
            {
                await backup.OpenAsync(ct);
                if ((string?)await Scalar(backup, null, "PRAGMA integrity_check", ct) != "ok") return "the file is damaged";
                if (await Scalar(backup, null, "SELECT name FROM sqlite_master WHERE name = 'schema_version'", ct) is null) return "it is not a leaderboard database";
            }
            catch (SqliteException e) { return e.Message; }
            await using var target = (SqliteConnection)await OpenAsync(ct);
            backup.BackupDatabase(target);
            await Exec(target, null, "PRAGMA journal_mode = WAL", ct);
        }
        await using var connection = await OpenAsync(ct);
        if (await Scalar(connection, null, "SELECT value FROM server_settings WHERE key = @key", ct, ("key", KeySetting)) is string key)
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using (var written = new FileStream(keyFile, options))
            {
                await written.WriteAsync(Convert.FromBase64String(key), ct);
                written.Flush(true);
            }
            await Exec(connection, null, "DELETE FROM server_settings WHERE key = @key", ct, ("key", KeySetting));
        }
        return null;
    }

    /// <summary>Before the schema changes, a copy of the database as it was ("leaderboard.db.schema-N.bak").</summary>
    protected override Task BeforeMigrationAsync(int fromVersion, CancellationToken ct) =>
        BackupToAsync($"{Path}.schema-{fromVersion}.bak", null, ct);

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
