using Tarnwick.Platform.Logging;
using System.Globalization;
using Tarnwick.Platform.Device;

namespace Tarnwick.Platform.Storage;

/// <summary>What a store file must hold, and how it is named to the player.</summary>
/// <param name="Name">"records file", "game services store": used in messages.</param>
/// <param name="Fresh">What starts when a damaged file is moved aside, e.g. "fresh records".</param>
/// <param name="Tables">Each table the store reads, with the columns it reads from it.</param>
sealed record StoreShape(string Name, string Fresh, IReadOnlyList<(string Table, string Columns)> Tables);

/// <summary>
/// Opening the game's SQLite files, the same way for every store: the file is checked read-only first, so a
/// damaged one is left exactly as found; a damaged file is moved aside with its side files and a fresh one
/// started; a file we may not write is not damaged and is never moved. Nothing is ever deleted.
/// </summary>
static class StoreFile
{
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    // SQLite's side files: a stale log would be replayed into the fresh database, so they go with the file.
    static readonly string[] SideSuffixes = ["-wal", "-journal", "-shm"];

    /// <summary>
    /// Opens (or creates) the file for writing in WAL mode with synchronous=FULL, then runs
    /// <paramref name="prepare"/> (schema, prepared statements), which may throw
    /// <see cref="UnreadableStoreException"/>. Throws <see cref="StoreUnavailableException"/>, with a message
    /// for the player, when the file cannot be used; the file is then left as it is.
    /// </summary>
    /// <param name="notify">Hears, in words for the player, that a damaged file was kept aside.</param>
    public static SqliteFile OpenForWriting(string path, StoreShape shape, ILog log, int busySeconds, Action<SqliteFile> prepare,
        Action<string>? notify = null)
    {
        string full = FullPathWithFolder(path, shape);
        RefuseSpecial(full, shape);
        try
        {
            return Connect(full, shape, busySeconds, prepare);
        }
        catch (UnreadableStoreException damage)
        {
            string aside = MoveAsideOrExplain(full, shape, damage);
            log.Warn($"The {shape.Name} was unreadable and has been moved to {aside}; starting with {shape.Fresh}.");
            notify?.Invoke($"The {shape.Name} could not be read. It was kept as {KeptAs(aside)}, and the game starts with {shape.Fresh}.");
            try { return Connect(full, shape, busySeconds, prepare); }
            catch (UnreadableStoreException e) { throw Unavailable(full, shape, e); }
        }
    }

    /// <summary>
    /// Opens a copy of an existing file, for a listing: the copy (the file and its write-ahead log, so that
    /// what a running game wrote is in it) goes into a temporary folder, and nothing is created, moved or
    /// rewritten beside the original, which may sit in a read-only folder. Throws
    /// <see cref="StoreUnavailableException"/> when the file is damaged, not a regular file, or cannot be read.
    /// </summary>
    public static StoreSnapshot OpenSnapshot(string path, StoreShape shape, int busySeconds)
    {
        string full = Path.GetFullPath(path);
        RefuseSpecial(full, shape);
        string folder;
        try { folder = Directory.CreateTempSubdirectory("tarnwick-records-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unavailable(full, shape, e);
        }
        var snapshot = new StoreSnapshot(folder);
        try
        {
            string copy = Path.Combine(folder, Path.GetFileName(full));
            CopyIfThere(full, copy, required: true);
            CopyIfThere(full + "-wal", copy + "-wal", required: false);
            Inspect(copy, shape, busySeconds);
            snapshot.Connection = SqliteFile.Open(copy, SqliteOpen.ReadWrite, busySeconds);
            return snapshot;
        }
        catch (UnreadableStoreException e)
        {
            snapshot.Dispose();
            throw new StoreUnavailableException($"The {shape.Name} {full} is damaged ({e.Message}); it was left as it is.", e);
        }
        catch (Exception e) when (e is SqliteError or IOException or UnauthorizedAccessException)
        {
            snapshot.Dispose();
            throw Unavailable(full, shape, e);
        }
    }

    static void CopyIfThere(string from, string to, bool required)
    {
        if (!required && !File.Exists(from)) return;
        // Shared reading: a running game keeps the file open for writing.
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
        source.CopyTo(target);
    }

    /// <summary>A pipe or a device in the file's place would hang SQLite or feed it endless bytes.</summary>
    static void RefuseSpecial(string path, StoreShape shape)
    {
        if (FileKind.IsSpecial(path))
            throw new StoreUnavailableException($"The {shape.Name} {path} is not a regular file; it was left as it is.");
    }

    static string FullPathWithFolder(string path, StoreShape shape)
    {
        try
        {
            // SQLite would resolve a relative name against the working directory.
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Unavailable(path, shape, e);
        }
    }

    static SqliteFile Connect(string path, StoreShape shape, int busySeconds, Action<SqliteFile> prepare)
    {
        try { Inspect(path, shape, busySeconds); }
        catch (SqliteError e) { throw Unavailable(path, shape, e); }

        SqliteFile connection;
        try { connection = SqliteFile.Open(path, SqliteOpen.ReadWriteCreate, busySeconds); }
        catch (SqliteError e) when (IsUnreadable(e)) { throw new UnreadableStoreException(e.Message, e); }
        catch (SqliteError e) { throw Unavailable(path, shape, e); }
        try
        {
            // SQLite falls back to read-only on a file it may not write; that file is sound, only not ours to change.
            if (connection.IsReadOnly)
                throw new StoreUnavailableException($"The {shape.Name} {path} cannot be written (it is read-only); it was left as it is.");
            connection.Execute($"PRAGMA busy_timeout = {busySeconds * 1000}");
            connection.Execute("PRAGMA journal_mode = WAL");
            connection.Execute("PRAGMA synchronous = FULL");
            prepare(connection);
            return connection;
        }
        catch (SqliteError e) when (IsUnreadable(e))
        {
            connection.Dispose();
            throw new UnreadableStoreException(e.Message, e);
        }
        catch (SqliteError e)
        {
            connection.Dispose();
            throw Unavailable(path, shape, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Throws <see cref="UnreadableStoreException"/> when an existing file is not a sound database of this shape.
    /// Read-only, so a file that fails is left exactly as found: a read-write connection would rewrite the
    /// header or drop the write-ahead log on closing.
    /// </summary>
    public static void Inspect(string path, StoreShape shape, int busySeconds)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return;

        SqliteFile connection;
        try { connection = SqliteFile.Open(path, SqliteOpen.ReadOnly, busySeconds); }
        catch (SqliteError e) when (IsUnreadable(e)) { throw new UnreadableStoreException(e.Message, e); }
        using var _ = connection;
        try
        {
            connection.Execute($"PRAGMA busy_timeout = {busySeconds * 1000}");
            string check = connection.Scalar("PRAGMA quick_check") as string ?? "";
            if (check != "ok") throw new UnreadableStoreException($"integrity check failed: {check}");
        }
        catch (SqliteError e) when (IsUnreadable(e))
        {
            throw new UnreadableStoreException(e.Message, e);
        }
        foreach (var (table, columns) in shape.Tables)
        {
            if (connection.Scalar($"SELECT name FROM sqlite_master WHERE type = 'table' AND name = '{table}'") is null) continue;
            try { connection.Execute($"SELECT {columns} FROM {table} LIMIT 0"); }
            catch (SqliteError e)
            {
                throw new UnreadableStoreException($"the {table} table has an unexpected shape: {e.Message}", e);
            }
        }
    }

    /// <summary>The errors that mean the file's content is not a usable database, as opposed to no access.</summary>
    public static bool IsUnreadable(SqliteError e) =>
        e.Code is SqliteCorrupt or SqliteNotADatabase;

    static string MoveAsideOrExplain(string path, StoreShape shape, UnreadableStoreException damage)
    {
        try { return MoveAside(path, DateTime.Now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(
                $"The {shape.Name} {path} is unreadable ({damage.Message}) and could not be moved aside: {e.Message}", e);
        }
    }

    /// <summary>
    /// Renames the file to "NAME.corrupt-yyyyMMdd-HHmmss" (plus "-n" from 2 if taken), its side files alongside.
    /// Returns the new name. A move that fails leaves no copy behind: a file that cannot be renamed would
    /// otherwise gain one more copy at every launch.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; Taken(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";

        Move(path, aside);
        foreach (string suffix in SideSuffixes)
            if (File.Exists(path + suffix)) Move(path + suffix, aside + suffix);
        return aside;
    }

    static void Move(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (Exception) when (File.Exists(from) && File.Exists(to))
        {
            // The runtime moves by linking then unlinking, or by copying across devices: the original is still
            // there, so the half-made name holds nothing of its own.
            File.Delete(to);
            throw;
        }
    }

    /// <summary>A kept copy named for the player: the name first, so that wrapping never cuts it.</summary>
    public static string KeptAs(string path) => $"{Path.GetFileName(path)} in {Path.GetDirectoryName(path)}";

    static bool Taken(string aside) =>
        File.Exists(aside) || SideSuffixes.Any(s => File.Exists(aside + s));

    static StoreUnavailableException Unavailable(string path, StoreShape shape, Exception e) =>
        new($"Cannot open the {shape.Name} {path}: {e.Message}", e);
}
