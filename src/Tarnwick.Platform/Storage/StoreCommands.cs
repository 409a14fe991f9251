namespace Tarnwick.Platform.Storage;

/// <summary>The prepared statements of one connection, reused for every call. Not thread-safe: the store locks.</summary>
sealed class StoreCommands : IDisposable
{
    readonly SqliteStatement select, selectAll;
    readonly SqliteStatement? upsert, delete;
    readonly int selectKey, upsertKey, upsertKind, upsertInt, upsertText, deleteKey;

    StoreCommands(SqliteFile connection, bool forReading)
    {
        try
        {
            select = connection.Prepare("SELECT kind, int_value, text_value FROM records WHERE key = $key");
            selectKey = select.Parameter("$key");

            selectAll = connection.Prepare("SELECT key, kind, int_value, text_value FROM records");
            if (forReading) return;

            upsert = connection.Prepare(
                "INSERT INTO records (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value");
            (upsertKey, upsertKind, upsertInt, upsertText) =
                (upsert.Parameter("$key"), upsert.Parameter("$kind"), upsert.Parameter("$int"), upsert.Parameter("$text"));

            delete = connection.Prepare("DELETE FROM records WHERE key = $key");
            deleteKey = delete.Parameter("$key");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Prepares every statement; a table of another shape fails here and counts as unreadable.</summary>
    /// <param name="forReading">Only the reads are prepared: a listing never writes, so a table without its key still lists.</param>
    public static StoreCommands Prepare(SqliteFile connection, bool forReading = false)
    {
        try { return new StoreCommands(connection, forReading); }
        catch (SqliteError e)
        {
            throw new UnreadableStoreException($"the records table has an unexpected shape: {e.Message}", e);
        }
    }

    /// <summary>The row of <paramref name="key"/>: kind, int value, text value, read from <see cref="Row"/>.</summary>
    public SqliteStatement.Cursor Select(string key)
    {
        select.Bind(selectKey, key);
        return select.Rows();
    }

    public SqliteStatement Row => select;

    /// <summary>Every row: key, kind, int value, text value, read from <see cref="EveryRow"/>.</summary>
    public SqliteStatement.Cursor SelectAll() => selectAll.Rows();

    public SqliteStatement EveryRow => selectAll;

    public void Upsert(string key, string kind, int intValue, string textValue)
    {
        var u = upsert!;
        u.Bind(upsertKey, key);
        u.Bind(upsertKind, kind);
        u.Bind(upsertInt, intValue);
        u.Bind(upsertText, textValue);
        u.Run();
    }

    public void Delete(string key)
    {
        delete!.Bind(deleteKey, key);
        delete.Run();
    }

    public void Dispose()
    {
        select?.Dispose();
        selectAll?.Dispose();
        upsert?.Dispose();
        delete?.Dispose();
    }
}
