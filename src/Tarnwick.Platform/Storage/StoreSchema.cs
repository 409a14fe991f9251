/*
 * Makes sure the records table exists and that its key column alone is unique. Create issues the
 * table statement, then asks SQLite's index list about the key; only when no unique index covers
 * exactly that column does Rebuild run. Rebuild copies the file, reads the rows into memory
 * through StoredRow, then swaps the tables in one transaction and reports the result.
 */
using System.Globalization;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Storage;

/// <summary>The one table of the records file.</summary>
static class StoreSchema
{
    public static readonly StoreShape Shape =
        new("records file", "fresh records", [("records", "key, kind, int_value, text_value")]);

    /// <summary>
    /// The primary key gives the table a unique index on key alone, which is what KeyIsUnique looks
    /// for, so a freshly created table is not rebuilt.
    /// </summary>
    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS records (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind TEXT NOT NULL, " +
        "int_value INTEGER NOT NULL DEFAULT 0, " +
        "text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID";

    public static void Create(SqliteFile connection, ILog log, NoticeBoard? notices)
    {
        // Leaves an existing records table as it is, whatever its columns or keys, hence the check
        // that follows.
        connection.Execute(CreateTable);
        if (!KeyIsUnique(connection)) Rebuild(connection, log, notices);
    }

    // A hand-made or older table may have the columns but not the key: writes need it to replace a record.
    static bool KeyIsUnique(SqliteFile connection) =>
        connection.Scalar(
            "SELECT 1 FROM pragma_index_list('records') AS l WHERE l.\"unique\" = 1 " +
            "AND (SELECT group_concat(name) FROM pragma_index_info(l.name)) = 'key'") is not null;

    /// <summary>
    /// Moves every readable row into a fresh table (for a key stored twice, the last row wins), after a
    /// copy of the whole file is kept beside it: nothing the player had is lost, and nothing is guessed.
    /// </summary>
    static void Rebuild(SqliteFile connection, ILog log, NoticeBoard? notices)
    {
        string path = connection.FileName;
        string kept = KeptName(path, DateTime.Now);
        // VACUUM cannot run inside a transaction, so the copy comes before Begin; if it throws,
        // the table is still untouched.
        connection.Execute("VACUUM INTO $kept", ("$kept", kept));

        // Ordinal comparison matches SQLite's default collation: "A" and "a" stay two records.
        var rows = new Dictionary<string, PreferenceRecord>(StringComparer.Ordinal);
        int unreadable = 0;
        using (var read = connection.Prepare("SELECT key, kind, int_value, text_value FROM records"))
        using (var cursor = read.Rows())
        {
            while (cursor.Next())
            {
                // Counts both a row without a key and one whose value cannot be read.
                if (StoredRow.From(read)?.Read().Record is { } r) rows[r.Key] = r;
                else unreadable++;
            }
        }

        using (var transaction = connection.Begin())
        {
            // Frees the name; otherwise IF NOT EXISTS would make the next statement do nothing.
            connection.Execute("ALTER TABLE records RENAME TO records_unkeyed");
            connection.Execute(CreateTable);
            using var insert = connection.Prepare("INSERT INTO records (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)");
            var (k, kind, i, t) = (insert.Parameter("$key"), insert.Parameter("$kind"), insert.Parameter("$int"), insert.Parameter("$text"));
            foreach (var r in rows.Values)
            {
                insert.Bind(k, r.Key);
                insert.Bind(kind, r.Kind == PreferenceKind.Int ? StoredRow.IntKind : StoredRow.StringKind);
                // Already saturated to 32 bits by StoredRow: a stored 3000000000 is written back
                // as 2147483647.
                insert.Bind(i, r.IntValue);
                insert.Bind(t, r.StringValue);
                insert.Run();
            }
            connection.Execute("DROP TABLE records_unkeyed");
            transaction.Commit();
        }
        string skipped = unreadable > 0 ? $" ({unreadable} unreadable row(s) stay only in the copy)" : "";
        log.Warn($"The records table had no unique key; its {rows.Count} readable record(s) were moved into a fresh table{skipped}, and the file as it was is kept as {kept}.");
        notices?.Post($"The records file was repaired: every readable record was kept, and the file as it was is kept as {StoreFile.KeptAs(kept)}.");
    }

    static string KeptName(string path, DateTime now)
    {
        string name = $"{path}.before-repair-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string kept = name;
        // The first clash gets "-2", the next "-3", until a name is free.
        for (int n = 2; File.Exists(kept); n++) kept = $"{name}-{n}";
        return kept;
    }

}
