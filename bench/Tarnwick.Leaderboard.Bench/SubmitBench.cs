using System.Data.Common;
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Submissions accepted per second (32 clients sending distinct short replays, each answered once stored
/// durably) beside the database's own durable-commit floor: 32 writers each committing one row of the same size
/// on the same kind of database, with the same durability, on the same disk. Rounds of the two alternate, and
/// the medians are compared. Then a top-10 read through the store beside the same SQL on an open connection.</summary>
static class SubmitBench
{
    const int Writers = 32;
    const int PerPlayer = 5;

    public static async Task RunAsync(string? postgres, int rounds = 5, int perRound = 1000, string? only = null)
    {
        var run = BenchRuns.Record(seed: 7, seconds: 5);
        var seed = BenchRuns.Header(run).Seed;
        foreach (var kind in postgres is null ? new[] { "SQLite" } : ["SQLite", "PostgreSQL"])
        {
            if (only is not null && !kind.Equals(only, StringComparison.OrdinalIgnoreCase)) continue;
            var database = kind == "PostgreSQL" ? await Figures.NewDatabaseAsync(postgres!) : null;
            var floorDatabase = kind == "PostgreSQL" ? await Figures.NewDatabaseAsync(postgres!) : null;
            var floorDir = Figures.TempFolder("floor");
            try
            {
                await using var server = await BenchServer.StartAsync(Figures.TempFolder("submit"), database, workers: 1);
                using var http = new HttpClient { BaseAddress = server.Address };
                // Players send a handful of runs each, as the server's own cap on waiting runs (5) has it.
                var accounts = new AccountCreated[Math.Max(50, perRound * rounds / PerPlayer)];
                await Load.ManyAsync(accounts.Length, 8, async i => accounts[i] = await Load.AccountAsync(http, "S" + i));
                var replays = new byte[perRound * rounds][];
                await Load.ManyAsync(replays.Length, 8, async i => replays[i] = BenchRuns.WithTicket(run, await server.MintAsync(accounts[i % accounts.Length].AccountId, seed)));
                await Load.ManyAsync(100, 8, i => Load.SubmitAsync(http, accounts[i % accounts.Length].Token, BenchRuns.WithTicket(run, "warm-up " + i)));

                await using var floor = await Floor.OpenAsync(floorDatabase, Path.Combine(floorDir, "floor.db"), run.Length);
                await floor.WriteAsync(100, 8, 0);
                Console.Error.WriteLine($"({kind}: {replays.Length} replays ticketed; the rounds begin)");
                var served = new List<double>();
                var floors = new List<double>();
                var cpu = await CpuUse.OfAsync(database);
                var (servedCpu, floorCpu) = (new Spent(), new Spent());
                using var split = new LatencySplit();
                var (servedTime, floorTime) = (TimeSpan.Zero, TimeSpan.Zero);
                for (var round = 0; round < rounds; round++)
                {
                    var first = round * perRound;
                    var sw = Stopwatch.StartNew();
                    servedCpu.Start(cpu);
                    split.Start();
                    await Load.ManyAsync(perRound, Writers, i => Load.SubmitAsync(http, accounts[(first + i) % accounts.Length].Token, replays[first + i]));
                    split.Stop();
                    servedTime += sw.Elapsed;
                    served.Add(perRound / sw.Elapsed.TotalSeconds);
                    servedCpu.Stop(cpu);
                    floorCpu.Start(cpu);
                    sw.Restart();
                    await floor.WriteAsync(perRound, Writers, 1_000_000 + first);
                    floorTime += sw.Elapsed;
                    floors.Add(perRound / sw.Elapsed.TotalSeconds);
                    floorCpu.Stop(cpu);
                }
                var (s, f) = (Median(served), Median(floors));
                Console.WriteLine($"submit, {kind}: {Writers} clients, replays of {run.Length} bytes, {rounds} interleaved rounds of {perRound}: " +
                    $"server {s:F0} accepted/s, the database's floor {f:F0} commits/s ({Writers} writers, one row each): {s / f:F2}x");
                var n = (double)perRound * rounds;
                Console.WriteLine($"  CPU per submission: this process {servedCpu.Self / n * 1000:F0} µs{Db(servedCpu, n)}; " +
                    $"per floor commit: this process {floorCpu.Self / n * 1000:F0} µs{Db(floorCpu, n)}");
                Console.WriteLine($"  Latency: {split.Say(servedTime.TotalMilliseconds * Writers / n)}; a floor writer {floorTime.TotalMilliseconds * Writers / n:F2} ms per commit");
                await HttpAlone(http, perRound * rounds);
                await TopBeside(kind, server, database);
            }
            finally
            {
                if (database is not null) await Figures.DropDatabaseAsync(postgres!, database);
                if (floorDatabase is not null) await Figures.DropDatabaseAsync(postgres!, floorDatabase);
                Directory.Delete(floorDir, true);
            }
        }
    }

    /// <summary>What HTTP alone costs here: the same clients on the server's liveness probe, which reads nothing.</summary>
    static async Task HttpAlone(HttpClient http, int count)
    {
        var (cpu0, sw) = (CpuUse.SelfMs(), Stopwatch.StartNew());
        await Load.ManyAsync(count, Writers, async _ =>
        {
            using var response = await http.GetAsync(LeaderboardApi.Health + "/live");
            response.EnsureSuccessStatusCode();
        });
        Console.WriteLine($"  HTTP alone ({LeaderboardApi.Health}/live, {Writers} clients): {count / sw.Elapsed.TotalSeconds:F0} answers/s, " +
            $"this process {(CpuUse.SelfMs() - cpu0) / count * 1000:F0} µs CPU per answer");
    }

    static string Db(Spent spent, double n) => spent.Database is { } ms ? $", the database {ms / n * 1000:F0} µs" : "";

    /// <summary>CPU summed over the rounds of one side.</summary>
    sealed class Spent
    {
        double self0;
        double? db0;
        public double Self { get; private set; }
        public double? Database { get; private set; }

        public void Start(CpuUse cpu) => (self0, db0) = (CpuUse.SelfMs(), cpu.DatabaseMs());

        public void Stop(CpuUse cpu)
        {
            Self += CpuUse.SelfMs() - self0;
            if (db0 is { } d && cpu.DatabaseMs() is { } now) Database = (Database ?? 0) + now - d;
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The store's top 10 (its connection from the pool, its own statement) beside the same SQL run on a
    /// connection held open.</summary>
    static async Task TopBeside(string kind, BenchServer server, string? database)
    {
        const int n = 2000;
        await using DbConnection open = database is null
            ? new SqliteConnection($"Data Source={((SqliteLeaderboardStore)server.Store).Path}")
            : new NpgsqlConnection(database);
        await open.OpenAsync();
        await using var command = open.CreateCommand();
        command.CommandText = "SELECT e.account_id, a.name, e.neg_score, e.run_id, e.at FROM entries e JOIN accounts a ON a.id = e.account_id " +
            "WHERE e.board = @board ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit";
        var board = command.CreateParameter();
        board.ParameterName = "board";
        board.Value = LeaderboardApi.AllTime;
        var limit = command.CreateParameter();
        limit.ParameterName = "limit";
        limit.Value = 11;
        command.Parameters.Add(board);
        command.Parameters.Add(limit);
        async Task Raw()
        {
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) { _ = reader.GetString(0); _ = reader.GetString(1); _ = reader.GetInt64(2); _ = reader.GetString(3); _ = reader.GetInt64(4); }
        }
        Task Store() => server.Store.TopAsync(LeaderboardApi.AllTime, 10, null, default);
        var store = new List<double>();
        var raw = new List<double>();
        for (var i = 0; i < 200; i++) { await Store(); await Raw(); }
        for (var i = 0; i < n; i++)
        {
            store.Add(await Figures.TimeMsAsync(Store));
            raw.Add(await Figures.TimeMsAsync(Raw));
        }
        var (s, r) = (Median(store), Median(raw));
        Console.WriteLine($"top 10, {kind}: the store {s * 1000:F0} µs, the same SQL on an open connection {r * 1000:F0} µs (medians of {n}, interleaved): {s / r:F1}x");
    }

    /// <summary>The floor: rows of runs, in the server's schema, written by many writers, one durable commit per row.</summary>
    sealed class Floor : IAsyncDisposable
    {
        readonly Func<Task<DbConnection>> open;
        readonly byte[] payload;
        readonly DbDataSource? source;

        Floor(Func<Task<DbConnection>> open, int size, DbDataSource? source)
        {
            this.open = open;
            payload = new byte[size];
            Random.Shared.NextBytes(payload);
            this.source = source;
        }

        public static async Task<Floor> OpenAsync(string? postgres, string sqlitePath, int size)
        {
            Floor floor;
            if (postgres is not null)
            {
                var source = NpgsqlDataSource.Create(postgres);
                floor = new Floor(async () => await source.OpenConnectionAsync(), size, source);
            }
            else
            {
                var connectionString = new SqliteConnectionStringBuilder { DataSource = sqlitePath, DefaultTimeout = 30 }.ToString();
                floor = new Floor(async () =>
                {
                    var c = new SqliteConnection(connectionString);
                    await c.OpenAsync();
                    await using var pragma = c.CreateCommand();
                    pragma.CommandText = "PRAGMA synchronous = FULL";
                    await pragma.ExecuteNonQueryAsync();
                    return c;
                }, size, null);
                await using var wal = await floor.open();
                await using var mode = wal.CreateCommand();
                mode.CommandText = "PRAGMA journal_mode = WAL";
                await mode.ExecuteNonQueryAsync();
            }
            // The server's own tables and indexes: a floor row costs the database what a run's row costs it.
            await using (LeaderboardStore schema = postgres is null ? new SqliteLeaderboardStore(sqlitePath) : new PostgresLeaderboardStore(postgres))
                await schema.MigrateAsync();
            if (postgres is null) SqliteConnection.ClearAllPools();
            return floor;
        }

        public async Task WriteAsync(int count, int writers, int first)
        {
            var connections = new DbConnection[writers];
            for (var w = 0; w < writers; w++) connections[w] = await open();
            try
            {
                var next = -1;
                await Task.WhenAll(connections.Select(async c =>
                {
                    await using var insert = c.CreateCommand();
                    // A run's row as a submission stores it: its hash, its ticket, one of 50 accounts.
                    insert.CommandText = "INSERT INTO runs (id, account_id, replay_hash, replay, status, submitted_at, ticket_id) " +
                        $"VALUES (@id, @account, @hash, @replay, '{LeaderboardApi.Pending}', @at, @id)";
                    var id = Add(insert, "id");
                    var hash = Add(insert, "hash");
                    var account = Add(insert, "account");
                    Add(insert, "replay").Value = payload;
                    Add(insert, "at").Value = 0L;
                    while (true)
                    {
                        var i = Interlocked.Increment(ref next);
                        if (i >= count) return;
                        id.Value = (first + i).ToString("x24");
                        hash.Value = SHA256.HashData(BitConverter.GetBytes(first + i));
                        account.Value = ((first + i) % 50).ToString("x24");
                        await insert.ExecuteNonQueryAsync();
                    }
                }));
            }
            finally
            {
                foreach (var c in connections) await c.DisposeAsync();
            }
        }

        static DbParameter Add(DbCommand command, string name)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            command.Parameters.Add(p);
            return p;
        }

        public async ValueTask DisposeAsync()
        {
            if (source is not null) await source.DisposeAsync();
            SqliteConnection.ClearAllPools();
        }
    }
}
