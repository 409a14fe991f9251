/*
 * Creates the records table and makes sure its key is unique, which the upsert in StoreCommands
 * depends on. Create leaves an existing table alone, then asks SQLite for its indexes; if none
 * makes key unique, Rebuild copies the file aside, reads the rows into memory and swaps in a fresh
 * table within one transaction. The log and the notice board hear of a repair only after the
 * commit.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Storage;

/// <summary>The one table of the records file.</summary>
static class StoreSchema
{
    /// <summary>
    /// StoreFile.Inspect selects these columns from an existing table, so one without text_value is
    /// unreadable, while one that merely lacks its unique key passes and reaches Create.
    /// </summary>
    public static readonly StoreShape Shape =
        new("records file", "fresh records", [("records", "key, kind, int_value, text_value")]);

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS records (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind TEXT NOT NULL, " +
        "int_value INTEGER NOT NULL DEFAULT 0, " +
        "text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID";

    public static void Create(SqliteConnection connection, ILog log, NoticeBoard? notices)
    {
        Execute(connection, CreateTable);
        if (!KeyIsUnique(connection)) Rebuild(connection, log, notices);
    }

    // A hand-made or older table may have the columns but not the key: writes need it to replace a record.
    static bool KeyIsUnique(SqliteConnection connection)
    {
        // The column names of each unique index are joined and compared with 'key', so an index
        // over key and kind gives 'key,kind' and does not count. No matching row makes
        // ExecuteScalar return null.
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT 1 FROM pragma_index_list('records') AS l WHERE l.\"unique\" = 1 " +
            "AND (SELECT group_concat(name) FROM pragma_index_info(l.name)) = 'key'";
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Moves every readable row into a fresh table (for a key stored twice, the last row wins), after a
    /// copy of the whole file is kept beside it: nothing the player had is lost, and nothing is guessed.
    /// </summary>
    static void Rebuild(SqliteConnection connection, ILog log, NoticeBoard? notices)
    {
        string path = connection.DataSource;
        string kept = KeptName(path, DateTime.Now);
        using (var copy = connection.CreateCommand())
        {
            // This comes first, so a failed copy leaves the table untouched, and outside the
            // transaction, where SQLite does not allow VACUUM.
            copy.CommandText = "VACUUM INTO $kept";
            copy.Parameters.AddWithValue("$kept", kept);
            copy.ExecuteNonQuery();
        }

        // Ordinal comparison keeps "Score" and "score" as two records, as the table's own key
        // does.
        var rows = new Dictionary<string, PreferenceRecord>(StringComparer.Ordinal);
        int unreadable = 0;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, text_value FROM records";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                // A row counts as unreadable when its key is NULL or no value can be made of it.
                // Numbers are clamped to 32 bits: 5000000000 goes into the fresh table as
                // 2147483647.
                if (StoredRow.From(reader)?.Read().Record is { } r) rows[r.Key] = r;
                else unreadable++;
            }
        }

        // The reader is closed by now, as an open one would block the DROP. Leaving this block
        // before Commit rolls everything back, so the old table returns under its own name.
        using (var transaction = connection.BeginTransaction())
        {
            Execute(connection, "ALTER TABLE records RENAME TO records_unkeyed", transaction);
            Execute(connection, CreateTable, transaction);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO records (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)";
            var k = insert.Parameters.Add("$key", SqliteType.Text);
            var kind = insert.Parameters.Add("$kind", SqliteType.Text);
            var i = insert.Parameters.Add("$int", SqliteType.Integer);
            var t = insert.Parameters.Add("$text", SqliteType.Text);
            foreach (var r in rows.Values)
            {
                (k.Value, kind.Value, i.Value, t.Value) =
                    (r.Key, r.Kind == PreferenceKind.Int ? StoredRow.IntKind : StoredRow.StringKind, r.IntValue, r.StringValue);
                insert.ExecuteNonQuery();
            }
            Execute(connection, "DROP TABLE records_unkeyed", transaction);
            transaction.Commit();
        }
        // The record count is of distinct keys: rows with keys a, a and b give 2, and the replaced
        // row is in neither number.
        string skipped = unreadable > 0 ? $" ({unreadable} unreadable row(s) stay only in the copy)" : "";
        log.Warn($"The records table had no unique key; its {rows.Count} readable record(s) were moved into a fresh table{skipped}, and the file as it was is kept as {kept}.");
        notices?.Post($"The records file was repaired: every readable record was kept, and the file as it was is kept as {StoreFile.KeptAs(kept)}.");
    }

    /// <summary>
    /// The first free name wins: the plain stamped one, then the same with -2, -3 and so on.
    /// </summary>
    static string KeptName(string path, DateTime now)
    {
        string name = $"{path}.before-repair-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string kept = name;
        for (int n = 2; File.Exists(kept); n++) kept = $"{name}-{n}";
        return kept;
    }

    /// <summary>
    /// Inside a transaction the caller must pass it, or the command is refused.
    /// </summary>
    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
