/*
 * Fills a leaderboard database with plain SQL, starts a BenchServer on it and times HTTP reads,
 * for SQLite and then, given a connection string, for PostgreSQL. RunAsync sets the static tie
 * share before a fill, since Entry reads it for each account. Both fills draw from the same seed
 * in the same order, so both databases hold the same scores and times. Measure then asks for
 * accounts by the ids that the fills wrote.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>p50/p99 of top, around and one entry over HTTP with a board of a million accounts, ranks found from
/// the per-score counts (the server's way) against counting every entry ahead over the board's index. With
/// --ties F, a share F of the accounts sits at one score (0), as on a board where many players never score.</summary>
static class BoardBench
{
    const int Requests = 1000;

    static double ties;

    public static async Task RunAsync(string? postgres, int accounts, string? only, double tiedShare = 0)
    {
        ties = tiedShare;
        // PostgreSQL joins the list only with a connection string, and the filter ignores case.
        // Asking for "postgresql" without one leaves the list empty, and nothing is measured.
        foreach (var kind in (postgres is null ? new[] { "SQLite" } : ["SQLite", "PostgreSQL"]).Where(k => only is null || k.Equals(only, StringComparison.OrdinalIgnoreCase)))
        {
            var dir = Figures.TempFolder("boards");
            var database = kind == "PostgreSQL" ? await Figures.NewDatabaseAsync(postgres!) : null;
            try
            {
                var sw = Stopwatch.StartNew();
                // The file gets the store's own name inside the folder that is later passed as the
                // data directory, which is how the server comes to open the filled board.
                if (database is null) await FillSqlite(Path.Combine(dir, SqliteLeaderboardStore.FileName), accounts);
                else await FillPostgres(database, accounts);
                Console.WriteLine($"boards, {kind}: {accounts} accounts on the all-time board ({ties:P0} at score 0), filled in {sw.Elapsed.TotalSeconds:F0} s");
                // Declared inside the try, so the server is disposed before the finally block
                // drops its database and deletes its folder.
                await using var server = await BenchServer.StartAsync(dir, database, workers: 1);
                await Measure(kind, server, accounts);
            }
            finally
            {
                if (database is not null) await Figures.DropDatabaseAsync(postgres!, database);
                Directory.Delete(dir, true);
            }
        }
    }

    static async Task Measure(string kind, BenchServer server, int accounts)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        var random = new Random(19);
        // The fixed seed picks the same accounts for both databases and both ways of ranking. Next
        // excludes its upper bound, so each id was filled, though one may come up twice. ToList
        // keeps the draws; enumerating again would make new ones.
        var ids = Enumerable.Range(0, Requests).Select(_ => Id(random.Next(accounts))).ToList();
        var cursors = new List<string>();
        foreach (var id in ids)
        {
            // Not null, as the fills give each account one all-time entry. The cursors are made
            // before any timing, so these reads don't count.
            var e = (await server.Store.EntryAsync(LeaderboardApi.AllTime, id, default))!;
            cursors.Add(new BoardCursor(e.Score, e.At.ToUnixTimeMilliseconds(), e.RunId, e.Rank).Encode());
        }
        async Task<List<double>> Times(int n, Func<int, string> path)
        {
            // Fifty untimed requests warm up the path first, and the modulo keeps the index in
            // range if n is under 50. The timed requests then go one after another, so a figure
            // holds no waiting behind other requests; a failed one throws and ends the bench.
            for (var i = 0; i < 50; i++) (await http.GetAsync(path(i % n))).EnsureSuccessStatusCode();
            var times = new List<double>();
            for (var i = 0; i < n; i++)
                times.Add(await Figures.TimeMsAsync(async () => (await http.GetAsync(path(i))).EnsureSuccessStatusCode()));
            return times;
        }
        Console.WriteLine($"boards, {kind}: top, first page of 10: {Figures.Percentiles(await Times(Requests, _ => LeaderboardApi.Top(LeaderboardApi.AllTime, 10)))}");
        Console.WriteLine($"boards, {kind}: top, a page of 10 after a random cursor: {Figures.Percentiles(await Times(Requests, i => LeaderboardApi.Top(LeaderboardApi.AllTime, 10, cursors[i])))}");
        foreach (var counting in new[] { false, true })
        {
            // Changes the store of the running server, so it has to be set before the requests
            // that it is to affect.
            server.Store.RankByCounting = counting;
            var how = counting ? "count(*) over the index" : "per-score counts";
            // Counting walks the entries ahead of an account, up to the whole board, so it gets a
            // quarter of the requests: 250 of 1000.
            var n = counting ? Requests / 4 : Requests;
            Console.WriteLine($"boards, {kind}, ranks by {how}: around a random account, 10: {Figures.Percentiles(await Times(n, i => LeaderboardApi.Around(LeaderboardApi.AllTime, ids[i], 10)))}");
            Console.WriteLine($"boards, {kind}, ranks by {how}: one random entry: {Figures.Percentiles(await Times(n, i => LeaderboardApi.Entry(LeaderboardApi.AllTime, ids[i])))}");
        }
        server.Store.RankByCounting = false;
    }

    /// <summary>
    /// Pads to 24 hex digits: 255 becomes 22 zeros and "ff". The fills and the lookups must share
    /// this form, or Measure would find no entries.
    /// </summary>
    static string Id(int i) => i.ToString("x24");

    /// <summary>Scores as a game's tend to fall: many low ones, few high (exponential, mean 40), so ties are common.</summary>
    static (long Neg, long At) Entry(Random r, int i) =>
        (r.NextDouble() < ties ? 0 : -Math.Min(2000, (long)(-Math.Log(1 - r.NextDouble()) * 40)), 1_790_000_000_000L + i * 7L + r.Next(5));

    /// <summary>
    /// Creates the server's own schema, then closes the store before the fill opens its own
    /// connection.
    /// </summary>
    static async Task Migrate(LeaderboardStore store)
    {
        await store.MigrateAsync();
        await store.DisposeAsync();
    }

    static async Task FillSqlite(string path, int accounts)
    {
        await Migrate(new SqliteLeaderboardStore(path));
        await using var c = new SqliteConnection($"Data Source={path}");
        await c.OpenAsync();
        // Skips waiting for the disk on this connection only; a crash could cost just a temporary
        // file. SQLite refuses this change inside a transaction, so it comes before
        // BeginTransaction.
        using (var off = c.CreateCommand()) { off.CommandText = "PRAGMA synchronous = OFF"; off.ExecuteNonQuery(); }
        // One transaction spares a commit per row. The commands are created after it because
        // CreateCommand attaches the connection's current transaction, without which they would
        // throw.
        using var tx = c.BeginTransaction();
        using var account = c.CreateCommand();
        account.CommandText = "INSERT INTO accounts (id, name, token_hash, created_at) VALUES ($id, $name, zeroblob(32), 0)";
        var aId = account.Parameters.Add("$id", SqliteType.Text);
        var aName = account.Parameters.Add("$name", SqliteType.Text);
        using var entry = c.CreateCommand();
        // The literal board name has to equal LeaderboardApi.AllTime, which Measure asks for.
        entry.CommandText = "INSERT INTO entries (board, account_id, neg_score, at, run_id) VALUES ('all-time', $id, $neg, $at, $run)";
        var eId = entry.Parameters.Add("$id", SqliteType.Text);
        var eNeg = entry.Parameters.Add("$neg", SqliteType.Integer);
        var eAt = entry.Parameters.Add("$at", SqliteType.Integer);
        var eRun = entry.Parameters.Add("$run", SqliteType.Text);
        var random = new Random(1);
        for (var i = 0; i < accounts; i++)
        {
            // Scores are negated so that ascending order puts the best first: a draw of 0.5 gives
            // 27.7, cut to 27 and stored as -27. Times never collide, as the step of 7 exceeds the
            // random 0 to 4: account 1 gets an offset of 7 to 11, account 2 one of 14 to 18.
            var (neg, at) = Entry(random, i);
            aId.Value = eId.Value = Id(i);
            aName.Value = "Player " + i;
            account.ExecuteNonQuery();
            eNeg.Value = neg;
            eAt.Value = at;
            // "r" replaces the first digit, which is 0 for any int index, so run ids stay unique
            // and 24 characters long.
            eRun.Value = "r" + Id(i)[1..];
            entry.ExecuteNonQuery();
        }
        using (var counts = c.CreateCommand())
        {
            // The inserts bypass the store, so the counts that ranks are read from are built here,
            // once the entries are in. ANALYZE gives the query planner figures for the filled
            // tables.
            counts.CommandText = string.Join("; ", Schema.Recount()) + "; ANALYZE";
            counts.ExecuteNonQuery();
        }
        tx.Commit();
    }

    static async Task FillPostgres(string database, int accounts)
    {
        await Migrate(new PostgresLeaderboardStore(database));
        await using var c = new NpgsqlConnection(database);
        await c.OpenAsync();
        var random = new Random(1);
        var rows = Enumerable.Range(0, accounts).Select(i => Entry(random, i)).ToArray();
        // Binary COPY converts nothing: values must follow the column list in order and in the
        // exact types. The block ends the import before the next one, since a connection carries
        // one at a time.
        await using (var copy = await c.BeginBinaryImportAsync("COPY accounts (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            var hash = new byte[32];
            for (var i = 0; i < accounts; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                await copy.WriteAsync("Player " + i, NpgsqlDbType.Text);
                await copy.WriteAsync(hash, NpgsqlDbType.Bytea);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the COPY and its rows are lost.
            await copy.CompleteAsync();
        }
        await using (var copy = await c.BeginBinaryImportAsync("COPY entries (board, account_id, neg_score, at, run_id) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < accounts; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(LeaderboardApi.AllTime, NpgsqlDbType.Text);
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                await copy.WriteAsync(rows[i].Neg, NpgsqlDbType.Bigint);
                await copy.WriteAsync(rows[i].At, NpgsqlDbType.Bigint);
                await copy.WriteAsync("r" + Id(i)[1..], NpgsqlDbType.Text);
            }
            await copy.CompleteAsync();
        }
        // Each statement runs as a command of its own, because PostgreSQL refuses VACUUM inside a
        // transaction. The recount comes first so that the count tables are vacuumed with their
        // rows in place.
        foreach (var sql in Schema.Recount().Concat(["VACUUM ANALYZE entries", "VACUUM ANALYZE accounts", "VACUUM ANALYZE score_counts",
                     "VACUUM ANALYZE day_counts", "VACUUM ANALYZE hour_counts", "VACUUM ANALYZE minute_counts"]))
        {
            await using var command = new NpgsqlCommand(sql, c);
            await command.ExecuteNonQueryAsync();
        }
    }
}
