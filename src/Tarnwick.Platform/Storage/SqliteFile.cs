using SQLitePCL;

namespace Tarnwick.Platform.Storage;

enum SqliteOpen { ReadOnly, ReadWrite, ReadWriteCreate }

/// <summary>
/// One open SQLite database, straight over the engine's C functions: the few calls the game's stores make.
/// The ADO.NET adapter did the same through System.Data, TypeConverter and Regex, about 3 MiB resident for
/// a handful of statements. Not thread-safe: each store locks.
/// </summary>
sealed class SqliteFile : IDisposable
{
    static SqliteFile() => Batteries_V2.Init();

    readonly sqlite3 db;
    readonly List<SqliteStatement> open = [];
    bool disposed;

    SqliteFile(sqlite3 db, int busySeconds)
    {
        this.db = db;
        BusySeconds = busySeconds;
    }

    /// <summary>How long a statement keeps trying while another connection holds the lock.</summary>
    public int BusySeconds { get; }

    internal sqlite3 Handle => db;

    /// <summary>The file as SQLite resolved it.</summary>
    public string FileName => raw.sqlite3_db_filename(db, "main").utf8_to_string() ?? "";

    /// <summary>SQLite opens a file it may not write read-only, even when asked for writing.</summary>
    public bool IsReadOnly => raw.sqlite3_db_readonly(db, "main") == 1;

    /// <summary>Opens <paramref name="path"/> (a full path); throws <see cref="SqliteError"/> when SQLite cannot.</summary>
    public static SqliteFile Open(string path, SqliteOpen mode, int busySeconds)
    {
        int flags = mode switch
        {
            SqliteOpen.ReadOnly => raw.SQLITE_OPEN_READONLY,
            SqliteOpen.ReadWrite => raw.SQLITE_OPEN_READWRITE,
            _ => raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE,
        };
        int rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var error = SqliteError.Of(rc, db);
            db.Dispose();
            throw error;
        }
        return new SqliteFile(db, busySeconds);
    }

    /// <summary>One statement, to be run many times; the first of <paramref name="sql"/> if it holds more.</summary>
    public SqliteStatement Prepare(string sql) => Prepare(sql, out _) ?? throw new SqliteError(raw.SQLITE_MISUSE, "no statement in: " + sql);

    SqliteStatement? Prepare(string sql, out string tail)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long start = Environment.TickCount64;
        int rc;
        sqlite3_stmt stmt;
        while (SqliteError.IsBusy(rc = raw.sqlite3_prepare_v2(db, sql, out stmt, out tail)) && !TimedOut(start))
        {
            stmt.Dispose();
            Thread.Sleep(SqliteStatement.BusyPause);
        }
        if (rc != raw.SQLITE_OK)
        {
            stmt.Dispose();
            throw SqliteError.Of(rc, db);
        }
        // Only white space or a comment left: nothing to run.
        if (stmt.IsInvalid)
        {
            stmt.Dispose();
            return null;
        }
        var statement = new SqliteStatement(this, stmt);
        open.Add(statement);
        return statement;
    }

    internal bool TimedOut(long start) => Environment.TickCount64 - start >= BusySeconds * 1000L;

    internal void Forget(SqliteStatement statement) => open.Remove(statement);

    /// <summary>Runs every statement of <paramref name="sql"/> to its end, each with the named values it uses.</summary>
    public void Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        string rest = sql;
        while (rest.Length > 0)
        {
            using var statement = Prepare(rest, out rest);
            if (statement is null) return;
            statement.BindAll(args);
            statement.Run();
        }
    }

    /// <summary>The first column of the first row (null without one), as <see cref="SqliteStatement.Value"/> reads it.</summary>
    public object? Scalar(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using var statement = Prepare(sql);
        statement.BindAll(args);
        using var rows = statement.Rows();
        return rows.Next() ? statement.Value(0) : null;
    }

    /// <summary>A write transaction, taken at once (BEGIN IMMEDIATE): undone when disposed without <see cref="SqliteTransaction.Commit"/>.</summary>
    public SqliteTransaction Begin()
    {
        Execute("BEGIN IMMEDIATE");
        return new SqliteTransaction(this);
    }

    internal bool InTransaction => raw.sqlite3_get_autocommit(db) == 0;

    /// <summary>Finalizes what is still prepared, so closing lets go of the file at once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = open.Count - 1; i >= 0; i--) open[i].Dispose();
        db.Dispose();
    }
}

/// <summary>An open write transaction of one <see cref="SqliteFile"/>.</summary>
sealed class SqliteTransaction(SqliteFile file) : IDisposable
{
    bool done;

    public void Commit()
    {
        file.Execute("COMMIT");
        done = true;
    }

    public void Dispose()
    {
        if (done) return;
        done = true;
        // A failed statement may have ended the transaction already; the failure itself is what the caller hears.
        if (!file.InTransaction) return;
        try { file.Execute("ROLLBACK"); }
        catch (SqliteError) { }
    }
}
