namespace Tarnwick.Tests.Support;

/// <summary>Changes a records file behind the store's back, as another program (or a failing disk) would.</summary>
static class RawSqlite
{
    public static void Execute(string path, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
