/*
 * Finds or creates a PostgreSQL server once per test process and gives each caller a new database
 * on it. The first use of the lazy field either checks the server named by the environment
 * variable or starts a local cluster, and a failure is kept as a reason instead of thrown. The
 * fact attribute turns that reason into a skip, and the store list leaves PostgreSQL out of
 * theories. A cluster started here is stopped at process exit, and the next run that starts one
 * clears up those left behind by dead processes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>A PostgreSQL server for the tests: the one named by TARNWICK_TEST_POSTGRES (a connection string
/// whose user may create databases; .ci/run starts one), else a throwaway cluster of Debian's postgresql made
/// here on a loopback port and stopped when the tests end. Each test gets a database of its own.</summary>
public static class Postgres
{
    public const string Variable = "TARNWICK_TEST_POSTGRES";

    /// <summary>
    /// The lazy mode lets one thread run the search while others wait for its result, so parallel
    /// tests cannot start two clusters.
    /// </summary>
    static readonly Lazy<(string? ConnectionString, string Why)> server = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Null when PostgreSQL is here; otherwise why not.</summary>
    public static string? Unavailable => server.Value.ConnectionString is null ? server.Value.Why : null;

    public static async Task<string> NewDatabaseAsync()
    {
        var admin = server.Value.ConnectionString ?? throw new InvalidOperationException(Unavailable);
        // The name has only lower-case letters, digits and an underscore, so it needs no quotes in
        // CREATE DATABASE, where PostgreSQL would fold upper case to lower.
        var name = "tw_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // Npgsql keeps a pool per connection string, so each database has its own pool of up to 40
        // connections in each process. A cluster started here allows 400 in all.
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 40 }.ToString();
    }

    static (string?, string) Find()
    {
        // A server named by the variable is the only candidate: if it does not answer, the tests
        // are skipped with that reason and no local cluster is tried.
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return Check(given);
        var initdb = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin", "initdb")).FirstOrDefault(File.Exists)
            : null;
        if (initdb is null) return (null, $"no {Variable} and no postgresql installed (apt-get install postgresql)");
        try { return StartCluster(Path.GetDirectoryName(initdb)!); }
        catch (Exception e) { return (null, "the cluster did not start: " + e.Message); }
    }

    static (string?, string) Check(string connectionString)
    {
        try
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            return (connectionString, "");
        }
        catch (Exception e) { return (null, $"{Variable} does not answer: {e.Message}"); }
    }

    static (string?, string) StartCluster(string bin)
    {
        var asRoot = Environment.UserName == "root";
        RemoveStale(bin, asRoot);
        var dir = Path.Combine(Path.GetTempPath(), $"tarnwick-pg-{Environment.ProcessId}");
        // Process ids are reused, so a folder with this id can remain from an earlier run, and
        // initdb refuses a data directory that is not empty.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // initdb refuses to run as root, so under root the PostgreSQL tools run as the postgres
        // user, who must own the folder to write in it.
        if (asRoot) Run("chown", ["postgres:postgres", dir]);
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        Run(Path.Combine(bin, "initdb"), ["-D", Path.Combine(dir, "data"), "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8"], asRoot);
        // The -w option waits until the server is ready, so the check below can connect at once.
        // With -l the server logs to a file and does not hold the output pipe, which Run reads to
        // its end.
        Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(dir, "data"), "-w", "-l", Path.Combine(dir, "log"), "-o",
            $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400", "start"], asRoot);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(dir, "data"), "-m", "immediate", "stop"], asRoot); } catch { }
            try { Directory.Delete(dir, true); } catch { }
        };
        return Check($"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres");
    }

    /// <summary>Clusters of test runs that ended without stopping theirs (a killed test host): stopped and removed.</summary>
    static void RemoveStale(string bin, bool asRoot)
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "tarnwick-pg-*"))
        {
            // The folder name ends in the id of the test process that made it, so tarnwick-pg-4711
            // belongs to process 4711. Folders of live processes, and names that do not end in a
            // number, are left alone.
            if (!int.TryParse(Path.GetFileName(dir)["tarnwick-pg-".Length..], out var owner) || Alive(owner)) continue;
            var data = Path.Combine(dir, "data");
            // A failed stop is ignored so that the folder is still deleted, for instance when the
            // pid file has outlived its server.
            try { if (File.Exists(Path.Combine(data, "postmaster.pid"))) Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], asRoot); }
            catch (Exception) { }
            try { Directory.Delete(dir, true); }
            catch (Exception) { }
        }
    }

    static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    static void Run(string file, string[] args, bool asPostgres = false)
    {
        var start = asPostgres ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", file, .. args]) : new ProcessStartInfo(file, args);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        // Errors are read in the background while this thread reads the output, so the child
        // cannot block on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException(file + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {err.Result.Trim()}");
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, only where it cannot start.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // Reading the reason triggers the search, so constructing the first of these attributes
        // may already start the cluster.
        if (Postgres.Unavailable is { } why) Skip = "PostgreSQL cannot start here: " + why;
    }
}

/// <summary>The stores a test runs on: SQLite always, PostgreSQL where it starts.</summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string> { Sqlite };
        if (Support.Postgres.Unavailable is null) data.Add(Postgres);
        return data;
    }

    public static async Task<TestServer> StartAsync(string store, IDictionary<string, string>? settings = null, TimeProvider? clock = null) =>
        await TestServer.StartAsync(store == Postgres ? await Support.Postgres.NewDatabaseAsync() : null, settings, clock);
}
