/*
 * Reads, writes and deletes rows of the records table through SQL commands built once per
 * connection. Prepare builds and compiles them; later calls set parameter values and execute.
 * Writing needs a unique key on the table, which StoreSchema.Create sees to, so that must run
 * first. Writes pass through Run, which lends the command the caller's transaction for one
 * execution.
 */
using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform.Storage;

/// <summary>The prepared statements of one connection, reused for every call. Not thread-safe: the store locks.</summary>
sealed class StoreCommands : IDisposable
{
    readonly SqliteCommand select, selectAll, upsert, delete;
    readonly SqliteParameter selectKey, upsertKey, upsertKind, upsertInt, upsertText, deleteKey;

    StoreCommands(SqliteConnection connection)
    {
        select = Command(connection, "SELECT kind, int_value, text_value FROM records WHERE key = $key");
        selectKey = select.Parameters.Add("$key", SqliteType.Text);

        selectAll = Command(connection, "SELECT key, kind, int_value, text_value FROM records");

        // ON CONFLICT (key) compiles only when key alone is unique in the table; excluded is the
        // row the insert tried to add, so a second write of a key replaces its other columns.
        upsert = Command(connection,
            "INSERT INTO records (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Text);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

        delete = Command(connection, "DELETE FROM records WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Prepares every statement; a table of another shape fails here and counts as unreadable.</summary>
    /// <param name="forReading">Only the reads are prepared: a listing never writes, so a table without its key still lists.</param>
    public static StoreCommands Prepare(SqliteConnection connection, bool forReading = false)
    {
        var commands = new StoreCommands(connection);
        try
        {
            commands.select.Prepare();
            commands.selectAll.Prepare();
            if (forReading) return commands;
            commands.upsert.Prepare();
            commands.delete.Prepare();
            return commands;
        }
        catch (SqliteException e)
        {
            // The caller gets no object to dispose when this throws, so the commands are released
            // here.
            commands.Dispose();
            throw new UnreadableStoreException($"the records table has an unexpected shape: {e.Message}", e);
        }
    }

    /// <summary>
    /// The caller must dispose the reader before the next Select: a command refuses to run while
    /// its previous reader is open.
    /// </summary>
    public SqliteDataReader Select(string key)
    {
        selectKey.Value = key;
        return select.ExecuteReader();
    }

    public SqliteDataReader SelectAll() => selectAll.ExecuteReader();

    public void Upsert(string key, string kind, int intValue, string textValue, SqliteTransaction? transaction)
    {
        upsertKey.Value = key;
        upsertKind.Value = kind;
        upsertInt.Value = intValue;
        upsertText.Value = textValue;
        Run(upsert, transaction);
    }

    /// <summary>
    /// A key with no row is no error: zero rows change, and Run ignores the count.
    /// </summary>
    public void Delete(string key, SqliteTransaction? transaction)
    {
        deleteKey.Value = key;
        Run(delete, transaction);
    }

    /// <summary>
    /// Microsoft.Data.Sqlite refuses a command whose Transaction is not the connection's open one,
    /// so it is set for each run and cleared even on failure, lest the reused command hold a
    /// finished transaction.
    /// </summary>
    static void Run(SqliteCommand command, SqliteTransaction? transaction)
    {
        command.Transaction = transaction;
        try { command.ExecuteNonQuery(); }
        finally { command.Transaction = null; }
    }

    static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public void Dispose()
    {
        select.Dispose();
        selectAll.Dispose();
        upsert.Dispose();
        delete.Dispose();
    }
}
