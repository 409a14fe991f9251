/*
 * Helpers the bench parts share: latency percentiles, the timing of one async action, scratch
 * folders and throwaway PostgreSQL databases. NewDatabaseAsync hands back a connection string for
 * the database it made, and DropDatabaseAsync needs that string, plus the same admin string, to
 * find the name to drop. Callers own what they are given and clean it up themselves.
 */
using System.Diagnostics;
using Npgsql;

namespace Tarnwick.Leaderboard.Bench;

static class Figures
{
    public static string Percentiles(List<double> ms)
    {
        ms.Sort();
        // Nearest rank on the list just sorted in place: with 10 samples p50 reads index 4 and p99
        // index 9. An empty list gives index -1 and throws.
        double At(double p) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(p * ms.Count) - 1)];
        return $"p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms (n = {ms.Count})";
    }

    public static async Task<double> TimeMsAsync(Func<Task> action)
    {
        var sw = Stopwatch.StartNew();
        await action();
        return sw.Elapsed.TotalMilliseconds;
    }

    public static string TempFolder(string name)
    {
        // The process id keeps two benches running at once out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-leaderboard-bench", name + "-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A fresh database on the PostgreSQL server the bench was given.</summary>
    public static async Task<string> NewDatabaseAsync(string admin)
    {
        // Lower-case letters, digits and an underscore only, so the name can stand unquoted in the
        // SQL below.
        var name = "twbench_" + Guid.NewGuid().ToString("N")[..12];
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 60 }.ToString();
    }

    public static async Task DropDatabaseAsync(string admin, string database)
    {
        // Pooled connections would otherwise keep sessions open on the database; FORCE ends those
        // that remain.
        NpgsqlConnection.ClearAllPools();
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
