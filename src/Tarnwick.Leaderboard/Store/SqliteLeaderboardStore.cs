using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>The embedded store: one SQLite file in WAL mode with full syncs, so an answered run survives a
/// kill or a power cut. One server process per file.</summary>
public sealed class SqliteLeaderboardStore : LeaderboardStore
{
    public const string FileName = "leaderboard.db";

    readonly string connectionString;

    public SqliteLeaderboardStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        // Pooled: a fresh handle per use cost more than the commit (its WAL deleted and made again at low traffic).
        // A connection goes back to the pool with its transaction rolled back by the driver (Close disposes it).
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = true, DefaultTimeout = 30 }.ToString();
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

    /// <summary>A pooled connection with full syncs: set on a handle new to the pool, which is never inside a
    /// transaction (the setting may not change inside one); a handle the pool had keeps it.</summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            // The pool hands back the same SQLite handle: one set already needs nothing more.
            if (connection.Handle is { } handle && synced.TryGetValue(handle, out _)) return connection;
            if (await connection.ExecuteScalarAsync<long>(Sql("PRAGMA synchronous", null, ct)) != FullSync)
                await connection.ExecuteAsync(Sql("PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000", null, ct));
            if (connection.Handle is { } set) synced.AddOrUpdate(set, Synced);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    const long FullSync = 2;
    static readonly object Synced = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> synced = new();

    readonly SemaphoreSlim writer = new(1, 1);

    protected override async ValueTask<IDisposable?> WritingAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Turn(writer);
    }

    protected override bool ChecksAhead => true;

    /// <summary>One writer at a time: one gathered transaction at a time.</summary>
    protected override int Drains => 1;

    /// <summary>Each write under a savepoint of its own (a write that fails is undone alone and told to its caller);
    /// answers go out once the commit is synced.</summary>
    protected override async Task DrainAsync(List<BatchedWrite> batch)
    {
        var done = new List<BatchedWrite>(batch.Count);
        try
        {
            using var turn = await WritingAsync(CancellationToken.None);
            await using var connection = (SqliteConnection)await OpenAsync();
            await using var tx = await connection.BeginTransactionAsync();
            foreach (var write in batch)
            {
                await tx.SaveAsync("w");
                try
                {
                    var row = write.First is { } first ? await first.RunAsync(connection, tx) : null;
                    if (row is not null) write.Made(row);
                    else if (write.HasRest) await write.RunRestAsync(connection, tx);
                    await tx.ReleaseAsync("w");
                    done.Add(write);
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 13 }) // not an I/O error or a full disk
                {
                    await tx.RollbackAsync("w");
                    await tx.ReleaseAsync("w");
                    write.Fail(e);
                }
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            foreach (var write in batch) write.Fail(e);
            return;
        }
        foreach (var write in done) write.Finish();
    }

    sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) writer.Release();
        }
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        await connection.ExecuteAsync(Sql("PRAGMA journal_mode = WAL", null, ct));
        return await connection.BeginTransactionAsync(ct);
    }

    protected override string Spell(string sql) => Schema.Spell(sql, "BLOB", "INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");

    /// <summary>One server process per file: the leases of any process before this one are let go at its start.
    /// Only then: a second server started on the file by mistake takes the first one's claims once, not again and
    /// again (each taking the other's, so that neither's verdict would be applied).</summary>
    public override async Task ReleaseEarlierLeasesAsync(CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(Sql(
            $"UPDATE runs SET lease_owner = NULL, lease_until = NULL WHERE status = '{LeaderboardApi.Pending}' AND lease_owner IS NOT NULL AND lease_owner NOT LIKE @prefix",
            new { prefix = LeasePrefix + "%" }, ct));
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
                await target.ExecuteAsync(Sql("PRAGMA journal_mode = DELETE", null, ct));
                if (ticketKey is not null)
                    await target.ExecuteAsync(Sql("INSERT INTO server_settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = @value",
                        new { key = KeySetting, value = Convert.ToBase64String(ticketKey) }, ct));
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
                if (await backup.ExecuteScalarAsync<string>(Sql("PRAGMA integrity_check", null, ct)) != "ok") return "the file is damaged";
                if (await backup.ExecuteScalarAsync<string?>(Sql("SELECT name FROM sqlite_master WHERE name = 'schema_version'", null, ct)) is null)
                    return "it is not a leaderboard database";
            }
            catch (SqliteException e) { return e.Message; }
            await using var target = (SqliteConnection)await OpenAsync(ct);
            backup.BackupDatabase(target);
            await target.ExecuteAsync(Sql("PRAGMA journal_mode = WAL", null, ct));
        }
        await using var connection = await OpenAsync(ct);
        if (await connection.ExecuteScalarAsync<string?>(Sql("SELECT value FROM server_settings WHERE key = @key", new { key = KeySetting }, ct)) is { } key)
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using (var written = new FileStream(keyFile, options))
            {
                await written.WriteAsync(Convert.FromBase64String(key), ct);
                written.Flush(true);
            }
            await connection.ExecuteAsync(Sql("DELETE FROM server_settings WHERE key = @key", new { key = KeySetting }, ct));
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
        return await connection.ExecuteScalarAsync<string>(Sql("PRAGMA integrity_check", null, ct)) ?? "";
    }
}
