using SQLitePCL;

namespace Tarnwick.Platform.Storage;

/// <summary>A failure SQLite reported, with its result code (11 a damaged file, 26 not a database, 13 a full disk, ...).</summary>
sealed class SqliteError(int code, string message) : Exception($"SQLite Error {code}: '{message}'.")
{
    public int Code { get; } = code;

    internal static SqliteError Of(int code, sqlite3? db)
    {
        string? message = db is null || db.IsInvalid ? null : raw.sqlite3_errmsg(db).utf8_to_string();
        return new SqliteError(code, message ?? raw.sqlite3_errstr(code).utf8_to_string() ?? "unknown error");
    }

    internal static bool IsBusy(int code) => code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
}
