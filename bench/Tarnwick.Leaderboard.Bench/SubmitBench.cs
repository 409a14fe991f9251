using System.Data.Common;
using System.Diagnostics;
using System.Runtime;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Endpoints;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Submissions accepted per second (32 clients sending distinct short replays, each answered once stored
/// durably) beside the database's own durable-commit floor: 32 writers each committing one row of the same size
/// on the same kind of database, with the same durability, on the same disk. Between them, the store alone: the
/// same kind of submissions handed by as many writers in this process straight to the store's write path, with no
/// HTTP and no token to check, which tells the write path's own speed from the request's fixed costs. Rounds of
/// the three alternate, and the medians are compared. Then a top-10 read through the store beside the same SQL on
/// an open connection.</summary>
static class SubmitBench
{
    const int PerPlayer = 5;

    /// <summary>Warm-up rounds go on until the JIT has settled (a round compiles fewer methods than this), as in a
    /// server that has run for a while: its hot paths are then in their final, optimized code, not the first quick one.</summary>
    const int SettledJit = 50;
    const int MostWarmUps = 8;

    /// <summary>The share of the floor that submissions are to reach.</summary>
    const double Goal = 0.9;

    public static async Task RunAsync(string? postgres, int rounds = 5, int perRound = 1000, string? only = null, int clients = 32, int warmUp = 1000, bool allocations = false)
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
                // The warm-up rounds send runs of their own first, as the rounds do, on all three sides.
                var warmUps = warmUp * MostWarmUps;
                var count = perRound * rounds + warmUps;
                // Players send a handful of runs each, as the server's own cap on waiting runs (5) has it.
                var accounts = new AccountCreated[Math.Max(50, count / PerPlayer)];
                await Load.ManyAsync(accounts.Length, 8, async i => accounts[i] = await Load.AccountAsync(http, "S" + i));
                var replays = new byte[count][];
                await Load.ManyAsync(replays.Length, 8, async i => replays[i] = BenchRuns.WithTicket(run, await server.MintAsync(accounts[i % accounts.Length].AccountId, seed)));
                // The store's own players (as many, as many runs each), each run on a ticket of its own.
                var direct = await DirectRuns.MakeAsync(server, run, seed, count, accounts.Length);
                await using var floor = await Floor.OpenAsync(floorDatabase, Path.Combine(floorDir, "floor.db"), run.Length, clients);
                var (warmed, compiled) = (0, 0L);
                while (warmed < MostWarmUps)
                {
                    var (at, jit) = (warmed++ * warmUp, JitInfo.GetCompiledMethodCount());
                    await Load.ManyAsync(warmUp, clients, i => Load.SubmitAsync(http, accounts[(at + i) % accounts.Length].Token, replays[at + i]));
                    await Load.ManyAsync(warmUp, clients, i => direct.SubmitAsync(at + i));
                    await floor.WriteAsync(warmUp, clients, at);
                    compiled = JitInfo.GetCompiledMethodCount() - jit;
                    Console.Error.WriteLine($"(warm-up round {warmed}: {compiled} methods compiled)");
                    if (compiled < SettledJit) break;
                }
                Console.Error.WriteLine($"({kind}: {replays.Length} replays ticketed; the rounds begin)");
                var cpu = await CpuUse.OfAsync(database);
                var served = new Side("server");
                var alone = new Side("store alone");
                var floorSide = new Side("floor");
                using var split = new LatencySplit();
                using var ticks = allocations ? new AllocTicks() : null;
                for (var round = 0; round < rounds; round++)
                {
                    var first = warmUps + round * perRound;
                    split.Start();
                    ticks?.Start();
                    await served.RoundAsync(cpu, perRound, () => Load.ManyAsync(perRound, clients,
                        i => Load.SubmitAsync(http, accounts[(first + i) % accounts.Length].Token, replays[first + i])));
                    split.Stop();
                    ticks?.Stop();
                    await alone.RoundAsync(cpu, perRound, () => Load.ManyAsync(perRound, clients, i => direct.SubmitAsync(first + i)));
                    await floorSide.RoundAsync(cpu, perRound, () => floor.WriteAsync(perRound, clients, 1_000_000 + first));
                }
                var f = floorSide.Median;
                if (compiled >= SettledJit)
                    Console.WriteLine($"  (the JIT had not settled after {warmed} warm-up rounds: part of the code is not yet in its final, optimized form; " +
                        "DOTNET_TC_CallCountingDelayMs=0 lets it settle sooner, as it has in a server that has run for minutes)");
                Console.WriteLine($"submit, {kind}: {clients} clients, replays of {run.Length} bytes, {warmed} warm-up rounds of {warmUp} (the last compiled {compiled} methods), {rounds} interleaved rounds of {perRound}: " +
                    $"server {served.Median:F0} accepted/s, the store alone {alone.Median:F0} stored/s, the database's floor {f:F0} commits/s " +
                    $"({clients} writers, one row each): {served.Median / f:F2}x, the store alone {alone.Median / f:F2}x");
                foreach (var side in new[] { served, alone, floorSide })
                    Console.WriteLine($"  {side.Name}: CPU per {(side == floorSide ? "commit" : "submission")}: this process {side.SelfUs:F0} µs" +
                        (side.DatabaseUs is { } db ? $", the database {db:F0} µs" : "") + $"; this process allocates {side.AllocatedKb:F1} KB; {side.LatencyMs(clients):F2} ms each (closed loop: {clients} / rate)" +
                        $"; rounds {string.Join(" ", side.Rates.Select(r => r.ToString("F0")))}/s");
                Console.WriteLine($"  Latency: {split.Say(served.LatencyMs(clients))}; a floor writer {floorSide.LatencyMs(clients):F2} ms per commit");
                Bounds(kind, clients, f, served, alone);
                if (ticks is not null)
                {
                    Console.WriteLine("  The server's rounds allocate most (sampled, this process: the load, the server and its worker):");
                    ticks.Print(perRound * rounds);
                }
                await HttpAlone(http, perRound * rounds, clients);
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

    /// <summary>What reaching the goal would take: the cores the measured CPU per submission asks at that rate, and
    /// the time a submission may take when each client waits for its answer before it sends again.</summary>
    static void Bounds(string kind, int clients, double floor, Side served, Side alone)
    {
        var rate = Goal * floor;
        var cores = Environment.ProcessorCount;
        foreach (var side in new[] { served, alone })
        {
            var self = side.SelfUs * rate / 1e6;
            var db = side.DatabaseUs is { } d ? d * rate / 1e6 : (double?)null;
            var both = self + (db ?? 0);
            // With every core of the machine on this work alone, and nothing else running.
            var ceiling = cores * 1e6 / (side.SelfUs + (side.DatabaseUs ?? 0));
            Console.WriteLine($"  Bound, {side.Name} at {Goal}x of the floor ({rate:F0}/s): CPU {self:F1} cores for this process" +
                (db is { } c ? $" + {c:F1} for the database = {both:F1}" : "") + $" of the {cores} here (all {cores} would carry {ceiling:F0}/s, {ceiling / floor:F2}x); " +
                $"{clients} clients need a submission in {clients / rate * 1000:F2} ms, it takes {side.LatencyMs(clients):F2} ms");
        }
    }

    /// <summary>One side of the interleaved rounds: its rates, its time and CPU summed over its rounds.</summary>
    sealed class Side(string name)
    {
        double self, db, n, seconds, allocated;
        bool hasDb = true;
        public string Name => name;
        public List<double> Rates { get; } = [];
        public double Median => SubmitBench.Median(Rates);
        public double SelfUs => self / n * 1000;
        public double? DatabaseUs => hasDb ? db / n * 1000 : null;
        public double AllocatedKb => allocated / n / 1024;

        /// <summary>The mean time of one, when <paramref name="clients"/> each wait for theirs before the next.</summary>
        public double LatencyMs(int clients) => seconds * 1000 * clients / n;

        public async Task RoundAsync(CpuUse cpu, int count, Func<Task> round)
        {
            var (self0, db0, bytes0) = (CpuUse.SelfMs(), cpu.DatabaseMs(), GC.GetTotalAllocatedBytes());
            var sw = Stopwatch.StartNew();
            await round();
            var elapsed = sw.Elapsed.TotalSeconds;
            self += CpuUse.SelfMs() - self0;
            allocated += GC.GetTotalAllocatedBytes() - bytes0;
            if (db0 is { } d && cpu.DatabaseMs() is { } now) db += now - d;
            else hasDb = false;
            Rates.Add(count / elapsed);
            seconds += elapsed;
            n += count;
        }
    }

    /// <summary>Submissions for the store alone: accounts made in the store, each run on a ticket of its own, handed
    /// to the write path as the submit handler hands them (hashed there, with the ticket the checks found).</summary>
    sealed class DirectRuns(LeaderboardStore store, string[] accounts, (byte[] Replay, string Ticket)[] runs, int maxPending)
    {
        public static async Task<DirectRuns> MakeAsync(BenchServer server, byte[] run, long seed, int count, int players)
        {
            var accounts = new string[players];
            await Load.ManyAsync(players, 8, async i =>
            {
                var id = AccountTokens.NewId();
                await server.Store.CreateAccountAsync(id, "D" + i, AccountTokens.Issue(id).Hash, DateTimeOffset.UtcNow, default);
                accounts[i] = id;
            });
            var runs = new (byte[], string)[count];
            await Load.ManyAsync(count, 8, async i =>
            {
                var (signed, ticket) = await server.MintWithIdAsync(accounts[i % players], seed);
                runs[i] = (BenchRuns.WithTicket(run, signed), ticket);
            });
            return new DirectRuns(server.Store, accounts, runs, server.Settings.Runs.MaxPendingPerAccount);
        }

        public async Task SubmitAsync(int i)
        {
            var (replay, ticket) = runs[i];
            var submitted = await store.SubmitRunAsync(AccountTokens.NewId(), accounts[i % accounts.Length], SHA256.HashData(replay), replay,
                DateTimeOffset.UtcNow, ticket, null, maxPending, default);
            if (submitted is not { Created: true, Status: LeaderboardApi.Pending })
                throw new InvalidOperationException($"the store stored no pending run: {submitted}");
        }
    }

    /// <summary>What HTTP alone costs here: the same clients on the server's liveness probe, which reads nothing.</summary>
    static async Task HttpAlone(HttpClient http, int count, int clients)
    {
        var (cpu0, sw) = (CpuUse.SelfMs(), Stopwatch.StartNew());
        await Load.ManyAsync(count, clients, async _ =>
        {
            using var response = await http.GetAsync(LeaderboardApi.Health + "/live");
            response.EnsureSuccessStatusCode();
        });
        Console.WriteLine($"  HTTP alone ({LeaderboardApi.Health}/live, {clients} clients): {count / sw.Elapsed.TotalSeconds:F0} answers/s, " +
            $"this process {(CpuUse.SelfMs() - cpu0) / count * 1000:F0} µs CPU per answer");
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

        public static async Task<Floor> OpenAsync(string? postgres, string sqlitePath, int size, int writers)
        {
            Floor floor;
            if (postgres is not null)
            {
                // A connection for each writer, all held at once.
                var b = new NpgsqlConnectionStringBuilder(postgres);
                b.MaxPoolSize = Math.Max(b.MaxPoolSize, writers);
                var source = NpgsqlDataSource.Create(b.ToString());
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
