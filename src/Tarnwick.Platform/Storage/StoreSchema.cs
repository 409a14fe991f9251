using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform.Storage;

/// <summary>The connection settings and the one table of the records file.</summary>
static class StoreSchema
{
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    public const string CreateTable =
        "CREATE TABLE IF NOT EXISTS records (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind TEXT NOT NULL, " +
        "int_value INTEGER NOT NULL DEFAULT 0, " +
        "text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID";

    /// <summary>Sets WAL and FULL sync, checks the file, creates the table. Throws on a file that is not ours.</summary>
    public static void Apply(SqliteConnection connection, int busySeconds)
    {
        Execute(connection, $"PRAGMA busy_timeout = {busySeconds * 1000}");
        // The first statement that reads the header: a file that is not a database fails here.
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");

        string check = Scalar(connection, "PRAGMA quick_check") ?? "";
        if (check != "ok") throw new UnreadableStoreException($"integrity check failed: {check}");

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
