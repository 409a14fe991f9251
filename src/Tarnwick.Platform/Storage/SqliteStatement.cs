using SQLitePCL;

namespace Tarnwick.Platform.Storage;

/// <summary>
/// A prepared statement: bind, step through the rows, reset, and again. Values read back as SQLite holds them:
/// long, double, string, byte[] or null.
/// </summary>
sealed class SqliteStatement : IDisposable
{
    internal const int BusyPause = 150;

    readonly SqliteFile file;
    readonly sqlite3_stmt stmt;
    bool started;
    bool disposed;

    internal SqliteStatement(SqliteFile file, sqlite3_stmt stmt)
    {
        this.file = file;
        this.stmt = stmt;
    }

    /// <summary>The position of a named parameter ("$key"); throws when the statement has none of that name.</summary>
    public int Parameter(string name)
    {
        int index = raw.sqlite3_bind_parameter_index(stmt, name);
        return index > 0 ? index : throw new ArgumentException($"The statement has no parameter {name}.", nameof(name));
    }

    public void Bind(int index, string value) => Check(raw.sqlite3_bind_text(stmt, index, value));

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(stmt, index, value));

    public void Bind(int index, object? value) => Check(value switch
    {
        null => raw.sqlite3_bind_null(stmt, index),
        string s => raw.sqlite3_bind_text(stmt, index, s),
        long l => raw.sqlite3_bind_int64(stmt, index, l),
        int i => raw.sqlite3_bind_int64(stmt, index, i),
        bool b => raw.sqlite3_bind_int64(stmt, index, b ? 1 : 0),
        double d => raw.sqlite3_bind_double(stmt, index, d),
        byte[] bytes => raw.sqlite3_bind_blob(stmt, index, bytes),
        _ => throw new ArgumentException($"SQLite holds no value of type {value.GetType().Name}.", nameof(value)),
    });

    internal void BindAll(ReadOnlySpan<(string Name, object? Value)> args)
    {
        // A statement of a batch binds the values it names and skips the others.
        foreach (var (name, value) in args)
            if (raw.sqlite3_bind_parameter_index(stmt, name) is > 0 and var index) Bind(index, value);
    }

    /// <summary>
    /// The next row: true while there is one. The first step waits out another connection's lock for the
    /// file's busy time, trying again every <see cref="BusyPause"/> ms; a later one fails at once, as SQLite does.
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Timed from before the first try: SQLite's own busy handler already waits within it.
        long start = Environment.TickCount64;
        int rc = raw.sqlite3_step(stmt);
        if (!started)
        {
            started = true;
            while (SqliteError.IsBusy(rc) && !file.TimedOut(start))
            {
                raw.sqlite3_reset(stmt);
                Thread.Sleep(BusyPause);
                rc = raw.sqlite3_step(stmt);
            }
        }
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        var error = SqliteError.Of(rc, file.Handle);
        raw.sqlite3_reset(stmt);
        started = false;
        throw error;
    }

    /// <summary>Runs the statement to its end and readies it for the next run; the bindings stay.</summary>
    public void Run()
    {
        using var rows = Rows();
        while (rows.Next()) { }
    }

    /// <summary>Steps through the rows; disposing it resets the statement, whatever was read.</summary>
    public Cursor Rows() => new(this);

    /// <summary>Readies the statement to run again from its first row; the bindings stay.</summary>
    public void Reset()
    {
        if (disposed) return;
        raw.sqlite3_reset(stmt);
        started = false;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL;

    /// <summary>The column's text (a number as SQLite spells it; null as empty).</summary>
    public string Text(int column) => raw.sqlite3_column_text(stmt, column).utf8_to_string() ?? "";

    /// <summary>The column as a whole number, converted the way SQLite converts.</summary>
    public long Int64(int column) => raw.sqlite3_column_int64(stmt, column);

    public object? Value(int column) => raw.sqlite3_column_type(stmt, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, column),
        raw.SQLITE_TEXT => Text(column),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, column).ToArray(),
        _ => null,
    };

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw SqliteError.Of(rc, file.Handle);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stmt.Dispose();
        file.Forget(this);
    }

    /// <summary>The rows of one run of a statement.</summary>
    public readonly struct Cursor(SqliteStatement statement) : IDisposable
    {
        public bool Next() => statement.Step();

        public void Dispose() => statement.Reset();
    }
}
