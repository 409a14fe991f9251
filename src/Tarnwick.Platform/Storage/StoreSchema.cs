using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform.Storage;

/// <summary>The one table of the records file.</summary>
static class StoreSchema
{
    public static readonly StoreShape Shape =
        new("records file", "fresh records", [("records", "key, kind, int_value, text_value")]);

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS records (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind TEXT NOT NULL, " +
        "int_value INTEGER NOT NULL DEFAULT 0, " +
        "text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID";

    public static void Create(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = CreateTable;
        command.ExecuteNonQuery();
    }
}
