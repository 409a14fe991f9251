using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Storage;

/// <summary>
/// The records in one SQLite file: WAL journal, synchronous=FULL, one autocommitted statement per write, so a
/// write is on disk when the call returns and a killed game loses nothing. Reads go to the file, so writes made
/// by another copy of the game on the same file are seen at once; a copy holding the lock is waited for.
/// A write that fails at run time (disk full, file made read-only) does not stop the game: it is logged, kept
/// in memory for this session (reads see it) and written again with the next write that succeeds.
/// Safe to call from any thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const int DefaultBusySeconds = 5;

    const string IntKind = "int";
    const string StringKind = "string";

    readonly object gate = new();
    readonly ILog log;
    readonly SqliteConnection connection;
    readonly StoreCommands commands;

    // Writes that have not reached the file yet: the record, or null for a deletion.
    readonly Dictionary<string, PreferenceRecord?> pending = new(StringComparer.Ordinal);
    bool readFailing;
    bool disposed;

    SqlitePreferences(string path, ILog log, SqliteConnection connection, StoreCommands commands)
    {
        FilePath = path;
        this.log = log;
        this.connection = connection;
        this.commands = commands;
    }

    /// <summary>The absolute path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the records file. A file that is not a readable records database is moved aside
    /// (see the log) and a fresh one started. Throws <see cref="StoreUnavailableException"/> when the file
    /// cannot be opened for writing at all (a read-only file among them, which is left as it is).
    /// </summary>
    public static SqlitePreferences Open(string path, ILog log) => Open(path, log, DefaultBusySeconds);

    /// <summary><paramref name="busySeconds"/>: how long a write waits for another connection's lock.</summary>
    internal static SqlitePreferences Open(string path, ILog log, int busySeconds)
    {
        // Microsoft.Data.Sqlite reads a timeout of 0 as "wait forever".
        ArgumentOutOfRangeException.ThrowIfLessThan(busySeconds, 1);
        StoreCommands? commands = null;
        var connection = StoreFile.OpenForWriting(path, StoreSchema.Shape, log, busySeconds, c =>
        {
            StoreSchema.Create(c);
            commands = StoreCommands.Prepare(c);
        });
        return new SqlitePreferences(connection.DataSource, log, connection, commands!);
    }

    /// <summary>
    /// Every record of an existing file, read without changing anything: no fresh file, no move aside.
    /// Throws <see cref="StoreUnavailableException"/> when the file is damaged or cannot be opened.
    /// </summary>
    public static IReadOnlyList<PreferenceRecord> ReadAll(string path, ILog log)
    {
        using var connection = StoreFile.OpenReadOnly(path, StoreSchema.Shape, DefaultBusySeconds);
        try
        {
            if (!HasRecordsTable(connection)) return [];
            using var commands = StoreCommands.Prepare(connection);
            return ReadAll(commands, log);
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException)
        {
            throw new StoreUnavailableException($"Cannot read the records file {connection.DataSource}: {e.Message}", e);
        }
    }

    static bool HasRecordsTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'records'";
        return command.ExecuteScalar() is not null;
    }

    public int GetInt(string key) =>
        Find(key) is { Kind: PreferenceKind.Int } r ? r.IntValue : 0;

    public string GetString(string key) =>
        Find(key) is { Kind: PreferenceKind.String } r ? r.StringValue : "";

    public bool HasKey(string key) => Find(key) is not null;

    public void SetInt(string key, int value) => Write(key, new PreferenceRecord(key, PreferenceKind.Int, value, ""));

    public void SetString(string key, string value) =>
        Write(key, new PreferenceRecord(key, PreferenceKind.String, 0, value ?? ""));

    public void DeleteKey(string key) => Write(key, null);

    public IReadOnlyList<PreferenceRecord> All()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var map = new Dictionary<string, PreferenceRecord>(StringComparer.Ordinal);
            try
            {
                foreach (var r in ReadAll(commands, log)) map[r.Key] = r;
                readFailing = false;
            }
            catch (SqliteException e)
            {
                ReadFailed("every record", e);
            }
            foreach (var (key, record) in pending)
            {
                if (record is { } r) map[key] = r;
                else map.Remove(key);
            }
            // SQLite's byte order differs from .NET's ordinal order beyond the BMP, so sort here.
            return map.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToArray();
        }
    }

    PreferenceRecord? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (pending.TryGetValue(key, out var kept)) return kept;
            try
            {
                using var reader = commands.Select(key);
                var found = reader.Read() ? ReadRecord(key, reader, 0) : null;
                readFailing = false;
                return found;
            }
            catch (SqliteException e)
            {
                ReadFailed($"the record \"{key}\"", e);
                return null;
            }
        }
    }

    // A row without a key (a hand-edited file) cannot be named, let alone read: it is skipped with one line.
    static List<PreferenceRecord> ReadAll(StoreCommands commands, ILog log)
    {
        var list = new List<PreferenceRecord>();
        int skipped = 0;
        using (var reader = commands.SelectAll())
        {
            while (reader.Read())
            {
                if (reader.IsDBNull(0)) { skipped++; continue; }
                if (ReadRecord(reader.GetString(0), reader, 1) is { } r) list.Add(r);
            }
        }
        if (skipped > 0) log.Write($"Skipped {skipped} row(s) without a key in the records file.");
        return list;
    }

    // Columns from `first`: kind, int value, text value. A row of an unknown shape reads as missing.
    static PreferenceRecord? ReadRecord(string key, SqliteDataReader reader, int first)
    {
        string kind = reader.IsDBNull(first) ? "" : reader.GetString(first);
        if (kind == IntKind && !reader.IsDBNull(first + 1))
        {
            long value = reader.GetInt64(first + 1);
            return value is >= int.MinValue and <= int.MaxValue
                ? new PreferenceRecord(key, PreferenceKind.Int, (int)value, "")
                : null;
        }
        if (kind == StringKind && !reader.IsDBNull(first + 2))
            return new PreferenceRecord(key, PreferenceKind.String, 0, reader.GetString(first + 2));
        return null;
    }

    void ReadFailed(string what, SqliteException e)
    {
        // One line per spell of failures: the menu reads dozens of keys per visit.
        if (!readFailing) log.Write($"Could not read {what} from the records file: {e.Message}");
        readFailing = true;
    }

    void Write(string key, PreferenceRecord? record)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            pending[key] = record;
            try
            {
                Flush();
            }
            catch (SqliteException e)
            {
                log.Write($"Could not save the record \"{key}\" ({e.Message}); it is kept for this session only.");
            }
        }
    }

    // Writes everything pending; one statement in the usual case, one transaction after earlier failures.
    void Flush()
    {
        if (pending.Count == 1)
        {
            foreach (var (key, record) in pending) Apply(key, record, null);
        }
        else
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var (key, record) in pending) Apply(key, record, transaction);
            transaction.Commit();
        }
        pending.Clear();
    }

    void Apply(string key, PreferenceRecord? record, SqliteTransaction? transaction)
    {
        if (record is { } r)
            commands.Upsert(key, r.Kind == PreferenceKind.Int ? IntKind : StringKind, r.IntValue, r.StringValue, transaction);
        else
            commands.Delete(key, transaction);
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (pending.Count > 0)
            {
                try { Flush(); }
                catch (SqliteException e)
                {
                    string keys = string.Join(", ", pending.Keys.Order(StringComparer.Ordinal));
                    log.Write($"Could not save {pending.Count} record(s) before closing ({e.Message}); lost: {keys}.");
                }
            }
            disposed = true;
            commands.Dispose();
            connection.Dispose();
        }
    }
}
