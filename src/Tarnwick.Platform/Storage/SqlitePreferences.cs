using System.Globalization;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Storage;

/// <summary>
/// The records in one SQLite file: WAL journal, synchronous=FULL, one autocommitted statement per write, so a
/// write is on disk when the call returns and a killed game loses nothing. Reads go to the file, so writes made
/// by another copy of the game on the same file are seen at once; a copy holding the lock is waited for.
/// A write that fails at run time (disk full, file made read-only) does not stop the game: it is logged, kept
/// in memory for this session (reads see it) and written again with the next write that succeeds.
/// Safe to call from any thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IReadFailures, IDisposable
{
    public const int DefaultBusySeconds = 5;


    readonly object gate = new();
    readonly ILog log;
    readonly SqliteFile connection;
    readonly StoreCommands commands;

    // Writes that have not reached the file yet: the record, or null for a deletion.
    readonly Dictionary<string, PreferenceRecord?> pending = new(StringComparer.Ordinal);
    readonly HashSet<string> repairs = new(StringComparer.Ordinal);
    readonly NoticeBoard? notices;
    bool readFailing;
    bool writeFailing;
    bool toldUnsaved;
    bool disposed;

    SqlitePreferences(string path, ILog log, SqliteFile connection, StoreCommands commands, NoticeBoard? notices)
    {
        this.notices = notices;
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

    /// <param name="notices">Told, once, in words for the player: a file kept aside or rebuilt, progress that cannot be saved.</param>
    public static SqlitePreferences Open(string path, ILog log, NoticeBoard? notices) => Open(path, log, DefaultBusySeconds, notices);

    /// <summary><paramref name="busySeconds"/>: how long a write waits for another connection's lock.</summary>
    internal static SqlitePreferences Open(string path, ILog log, int busySeconds, NoticeBoard? notices = null)
    {
        // No time at all to wait would fail every write that meets another copy's lock.
        ArgumentOutOfRangeException.ThrowIfLessThan(busySeconds, 1);
        StoreCommands? commands = null;
        var connection = StoreFile.OpenForWriting(path, StoreSchema.Shape, log, busySeconds, c =>
        {
            StoreSchema.Create(c, log, notices);
            commands = StoreCommands.Prepare(c);
        }, notices is null ? null : notices.Post);
        return new SqlitePreferences(connection.FileName, log, connection, commands!, notices);
    }

    /// <summary>
    /// Every record of an existing file, read without changing anything: no fresh file, no move aside.
    /// Throws <see cref="StoreUnavailableException"/> when the file is damaged or cannot be opened.
    /// </summary>
    public static IReadOnlyList<(StoredRow Row, StoredRow.Reading Reading)> ReadRows(string path, ILog log)
    {
        using var snapshot = StoreFile.OpenSnapshot(path, StoreSchema.Shape, DefaultBusySeconds);
        try
        {
            if (!HasRecordsTable(snapshot.Connection)) return [];
            using var commands = StoreCommands.Prepare(snapshot.Connection, forReading: true);
            return ReadRows(commands, log);
        }
        catch (Exception e) when (e is SqliteError or UnreadableStoreException)
        {
            throw new StoreUnavailableException($"Cannot read the records file {Path.GetFullPath(path)}: {e.Message}", e);
        }
    }

    static bool HasRecordsTable(SqliteFile connection) =>
        connection.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'records'") is not null;

    /// <summary>A record stored as text reads as the number it spells (saturated to 32 bits), and is named in the log.</summary>
    public int GetInt(string key)
    {
        if (Find(key) is not { } r) return 0;
        if (r.Kind == PreferenceKind.Int) return r.IntValue;
        int value = r.AsInt;
        Repaired(key, $"holds the text \"{StoredRow.Shorten(r.StringValue)}\" where a number belongs; it reads as {value}");
        return value;
    }

    /// <summary>A record stored as a number reads as its decimal text, and is named in the log.</summary>
    public string GetString(string key)
    {
        if (Find(key) is not { } r) return "";
        if (r.Kind == PreferenceKind.String) return r.StringValue;
        string text = r.AsString;
        Repaired(key, $"holds the number {text} where text belongs; it reads as \"{text}\"");
        return text;
    }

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
            catch (SqliteError e)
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
                using var rows = commands.Select(key);
                PreferenceRecord? found = null;
                if (rows.Next())
                {
                    var reading = StoredRow.From(commands.Row, key)!.Value.Read();
                    if (reading.Repair is { } repair) Repaired(key, repair);
                    found = reading.Record;
                }
                readFailing = false;
                return found;
            }
            catch (SqliteError e)
            {
                ReadFailed($"the record \"{key}\"", e);
                return null;
            }
        }
    }

    // Each odd record is named once a session: the menu reads them all at every visit.
    void Repaired(string key, string what)
    {
        if (repairs.Add(key + "\0" + what)) log.Warn($"The record \"{key}\" {what}.");
    }

    /// <summary>
    /// Every row of the table, as stored, with what the game reads from it. A row without a key (a
    /// hand-edited file) cannot be named, let alone read: it is skipped with one line.
    /// </summary>
    static List<(StoredRow Row, StoredRow.Reading Reading)> ReadRows(StoreCommands commands, ILog log)
    {
        var list = new List<(StoredRow, StoredRow.Reading)>();
        int skipped = 0;
        using (var rows = commands.SelectAll())
        {
            while (rows.Next())
            {
                if (StoredRow.From(commands.EveryRow) is not { } row) { skipped++; continue; }
                list.Add((row, row.Read()));
            }
        }
        if (skipped > 0) log.Warn($"Skipped {skipped} row(s) without a key in the records file.");
        return list;
    }

    static List<PreferenceRecord> ReadAll(StoreCommands commands, ILog log)
    {
        var list = new List<PreferenceRecord>();
        foreach (var (_, reading) in ReadRows(commands, log))
            if (reading.Record is { } r) list.Add(r);
        return list;
    }

    public long FailedReads => Interlocked.Read(ref failedReads);
    long failedReads;

    void ReadFailed(string what, SqliteError e)
    {
        Interlocked.Increment(ref failedReads);
        // One line per spell of failures: the menu reads dozens of keys per visit.
        if (!readFailing) log.Warn($"Could not read {what} from the records file: {e.Message}");
        readFailing = true;
    }

    void Write(string key, PreferenceRecord? record)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            pending[key] = record;
            int waiting = pending.Count;
            try
            {
                Flush();
                if (writeFailing) log.Write($"The records file can be written again; the {waiting} record(s) kept for this session are saved.");
                writeFailing = false;
            }
            catch (SqliteError e)
            {
                WriteFailed(key, e);
            }
        }
    }

    // One line per spell of failures, and the player is told once: a run writes a handful of records, a
    // session hundreds, and each would say the same.
    void WriteFailed(string key, SqliteError e)
    {
        if (writeFailing) return;
        writeFailing = true;
        log.Warn($"Could not save the record \"{key}\" ({e.Message}); it is kept for this session only, with every record written until saving works again.");
        if (toldUnsaved || notices is null) return;
        toldUnsaved = true;
        notices.Post($"Your progress cannot be saved: {Reason(e)}. The game goes on and keeps it until it closes.");
    }

    static string Reason(SqliteError e) => e.Code switch
    {
        5 or 6 => "the records file is in use by another program",
        8 => "the records file cannot be written",
        10 => "the disk reports an error",
        13 => "the disk is full",
        14 => "the records file's folder cannot be written",
        _ => e.Message.TrimEnd('.'),
    };

    // Writes everything pending; one statement in the usual case, one transaction after earlier failures.
    void Flush()
    {
        if (pending.Count == 1)
        {
            foreach (var (key, record) in pending) Apply(key, record);
        }
        else
        {
            using var transaction = connection.Begin();
            foreach (var (key, record) in pending) Apply(key, record);
            transaction.Commit();
        }
        pending.Clear();
    }

    void Apply(string key, PreferenceRecord? record)
    {
        if (record is { } r)
            commands.Upsert(key, r.Kind == PreferenceKind.Int ? StoredRow.IntKind : StoredRow.StringKind, r.IntValue, r.StringValue);
        else
            commands.Delete(key);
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
                catch (SqliteError e)
                {
                    string keys = string.Join(", ", pending.Keys.Order(StringComparer.Ordinal));
                    log.Warn($"Could not save {pending.Count} record(s) before closing ({e.Message}); lost: {keys}.");
                }
            }
            disposed = true;
            commands.Dispose();
            connection.Dispose();
        }
    }
}
