using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform.Storage;

/// <summary>The connection settings and the one table of the records file, and the check that a file is ours.</summary>
static class StoreSchema
{
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS records (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind TEXT NOT NULL, " +
        "int_value INTEGER NOT NULL DEFAULT 0, " +
        "text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID";

    /// <summary>
    /// Throws <see cref="UnreadableStoreException"/> when an existing file is not a sound records database.
    /// Read-only, so a file that fails is left exactly as found: a read-write connection would rewrite the
    /// header or drop the write-ahead log on closing.
    /// </summary>
    public static void Inspect(string path, int busySeconds)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return;

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = busySeconds,
        };
        using var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {busySeconds * 1000}");
            string check = Scalar(connection, "PRAGMA quick_check") ?? "";
            if (check != "ok") throw new UnreadableStoreException($"integrity check failed: {check}");
            if (Scalar(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'records'") is null) return;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            throw new UnreadableStoreException(e.Message, e);
        }
        try
        {
            Execute(connection, "SELECT key, kind, int_value, text_value FROM records LIMIT 0");
        }
        catch (SqliteException e)
        {
            throw new UnreadableStoreException($"the records table has an unexpected shape: {e.Message}", e);
        }
    }

    /// <summary>Sets WAL and FULL sync and creates the table, on a file that <see cref="Inspect"/> passed.</summary>
    public static void Apply(SqliteConnection connection, int busySeconds)
    {
        Execute(connection, $"PRAGMA busy_timeout = {busySeconds * 1000}");
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SqliteException("the file is read-only", 8);
        Execute(connection, CreateTable);
    }

    /// <summary>The errors that mean the file's content is not a usable database, as opposed to no access.</summary>
    public static bool IsUnreadable(SqliteException e) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }
}
