/*
 * Kills a real server process again and again while runs are being posted, then checks that no
 * answered run is lost and none is ranked twice. Accounts are made over HTTP, while the tickets
 * are signed here and written straight into the server's database. Each trial starts a server on
 * the same data, sends leftovers and new runs through Stream, and kills the process partway. What
 * got no answer goes into the next trial, and a last round without a kill drains the rest. The
 * totals are then read from the database with the server stopped.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;
using Xunit.Abstractions;

namespace Tarnwick.Leaderboard.Tests;

public class CrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// New runs added in each trial that ends in a kill: 50 × 8 = 400 on SQLite, 12 × 8 = 96 on
    /// PostgreSQL.
    /// </summary>
    const int PerTrial = 8;

    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task Killed_at_random_moments_in_a_stream_of_runs_the_server_loses_none_it_answered_and_ranks_none_twice(string kind)
    {
        var postgres = kind == Support.Stores.Postgres;
        // On PostgreSQL a killed server's claims are free once their leases run out: fewer kills, a longer wait at the end.
        var trials = postgres ? 12 : 50;
        using var folder = new TempFolder();
        var database = postgres ? await Postgres.NewDatabaseAsync() : null;
        var server = await ServerProcess.StartAsync(folder.Path, database);
        var accounts = new List<AccountCreated>();
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < 5; i++)
            {
                var made = await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("K" + i), LeaderboardJson.Default.CreateAccountRequest);
                accounts.Add((await made.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!);
            }
        }
        // Tickets as the server signs them, written beside it into its own file.
        LeaderboardStore store = postgres ? new PostgresLeaderboardStore(database!) : new SqliteLeaderboardStore(Path.Combine(folder.Path, SqliteLeaderboardStore.FileName));
        // The key is read from the server's own folder, so that tickets signed here pass the
        // server's check.
        var signer = new TicketSigner(TicketKey.Load(null, folder.Path));
        var run = Recordings.Get(0);
        var seed = GameRuns.Header(run).Seed;
        var submissions = new List<(AccountCreated Account, byte[] Replay)>();
        for (var i = 0; i < trials * PerTrial; i++)
        {
            // Deals the runs out in turn, so each of the five accounts gets many and the ranking
            // has to choose among them.
            var account = accounts[i % accounts.Count];
            // The run's index as 24 hex digits makes a unique ticket id: 10 becomes 23 zeros and
            // an "a". The expiry is cut to whole seconds, and both the stored row and the signed
            // ticket take it from these claims.
            var claims = new TicketClaims($"{i:x24}", account.AccountId, seed, DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.AddDays(7).ToUnixTimeSeconds()));
            await store.AddTicketAsync(claims.TicketId, account.AccountId, seed, claims.ExpiresAt, default);
            // The same recording each time with only the ticket changed, so all scores are equal.
            // The check of earliest entries at the end depends on that.
            submissions.Add((account, GameRuns.Rewrite(run, h => h with { Ticket = signer.Sign(claims) })));
        }

        var answered = new Dictionary<int, string>();
        var unanswered = new Queue<int>();
        var killedMidRequest = 0;
        // One round more than there are kills: the last adds no runs and lets the server live, so
        // the leftovers can be finished.
        for (var trial = 0; trial <= trials; trial++)
        {
            if (trial > 0) server = await ServerProcess.StartAsync(folder.Path, database);
            // Leftovers are queued ahead of the new runs. Trial 3, for example, adds runs 24 to 31
            // behind whatever trial 2 left.
            var todo = new Queue<int>(unanswered);
            unanswered.Clear();
            if (trial < trials) foreach (var i in Enumerable.Range(trial * PerTrial, PerTrial)) todo.Enqueue(i);
            // Seeded by the trial number, so the delays repeat from one test run to the next; what
            // the server is doing at that moment still varies.
            var random = new Random(trial);
            // Not awaited yet: the kill below has to land while these requests are under way.
            var stream = Stream(server, submissions, todo, answered, unanswered);
            if (trial < trials)
            {
                // From 5 to 119 ms, as the upper bound is exclusive.
                await Task.Delay(random.Next(5, 120));
                server.Kill();
            }
            // The senders notice the dead server by their broken connections. Both queues may be
            // touched again only after they have ended.
            killedMidRequest += await stream;
            if (trial < trials)
            {
                server.Dispose();
                // What a killed server leaves opens clean, and holds every run it answered.
                if (store is SqliteLeaderboardStore file) Assert.Equal("ok", await file.IntegrityCheckAsync());
                // Goes over all runs answered so far, not just this trial's, and reads the store
                // with no server running.
                foreach (var (_, runId) in answered) Assert.NotNull(await store.GetRunAsync(runId, default));
            }
        }
        Assert.Empty(unanswered);
        Assert.Equal(submissions.Count, answered.Count);

        // The last server takes up what was pending and decides each run once.
        var until = DateTime.UtcNow.Add(postgres ? store.LeaseTime + TimeSpan.FromSeconds(90) : TimeSpan.FromSeconds(60));
        while (await store.PendingCountAsync(default) > 0 && DateTime.UtcNow < until) await Task.Delay(50);
        // The server is stopped before the totals are read, so nothing changes between the
        // queries.
        server.Dispose();
        output.WriteLine($"{trials} kills, {killedMidRequest} requests cut off by a kill and sent again");
        await using DbConnection db = postgres ? new NpgsqlConnection(database) : new SqliteConnection($"Data Source={((SqliteLeaderboardStore)store).Path}");
        await db.OpenAsync();
        Assert.Equal(submissions.Count, Count(db, "SELECT COUNT(*) FROM runs"));
        // Being verified is not enough: the checks column must also show that one check was made
        // for the run.
        Assert.Equal(submissions.Count, Count(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified' AND checks = 1"));
        // No two submissions may have been given the same run id.
        Assert.Equal(answered.Values.Distinct().Count(), answered.Count);
        Assert.Equal(accounts.Count, Count(db, "SELECT COUNT(*) FROM entries WHERE board = 'all-time'"));
        // Equal scores: each account's entry is its earliest run.
        foreach (var a in accounts)
        {
            // Time and sequence number form one sort key: time 5 with seq 12 gives 5000012, which
            // comes before time 6 with seq 3, 6000003. Seq decides between equal times, and stays
            // in order while it is below a million.
            var first = answered.Where(x => submissions[x.Key].Account == a).Select(x => x.Value)
                .MinBy(id => Count(db, $"SELECT submitted_at * 1000000 + seq FROM runs WHERE id = '{id}'"));
            Assert.Equal(first, (await store.EntryAsync(LeaderboardApi.AllTime, a.AccountId, default))!.RunId);
        }
        if (store is SqliteLeaderboardStore sqlite) Assert.Equal("ok", await sqlite.IntegrityCheckAsync());
        Assert.True(await store.CountsAgreeAsync(default));
        await store.DisposeAsync();
    }

    /// <summary>Sends what is to do, two at a time, until done or the server dies; returns how many were cut off.</summary>
    static async Task<int> Stream(ServerProcess server, List<(AccountCreated Account, byte[] Replay)> submissions, Queue<int> todo,
        Dictionary<int, string> answered, Queue<int> unanswered)
    {
        var cut = 0;
        await Task.WhenAll(Enumerable.Range(0, 2).Select(async _ =>
        {
            // A request that outlasts the 20 seconds throws TaskCanceledException, which is not
            // caught below, so a hanging server fails the test instead of counting as a kill.
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(20) };
            while (true)
            {
                int i;
                // Both senders take from this queue, and an empty queue is the normal end.
                lock (todo) { if (!todo.TryDequeue(out i)) return; }
                var (account, replay) = submissions[i];
                var content = new ByteArrayContent(replay);
                content.Headers.ContentType = new(LeaderboardApi.ReplayMediaType);
                using var request = new HttpRequestMessage(HttpMethod.Post, LeaderboardApi.Runs) { Content = content };
                request.Headers.Authorization = new("Bearer", account.Token);
                try
                {
                    // The whole body is buffered before this returns, so a kill while the answer
                    // is still arriving also ends up in the catch.
                    using var response = await http.SendAsync(request);
                    Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                    var accepted = (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!;
                    lock (answered)
                    {
                        // A run sent again after a kill is the run the first attempt made, if it made one.
                        if (answered.TryGetValue(i, out var before)) Assert.Equal(before, accepted.RunId);
                        answered[i] = accepted.RunId;
                    }
                }
                catch (HttpRequestException)
                {
                    // The one lock covers the count and both queues, as the two senders can arrive
                    // here together.
                    lock (todo)
                    {
                        // Only the request in flight counts as cut off; runs not yet sent are
                        // moved over uncounted. With two senders a trial adds at most 2.
                        cut++;
                        unanswered.Enqueue(i);
                        while (todo.TryDequeue(out var rest)) unanswered.Enqueue(rest);
                    }
                    return;
                }
            }
        }));
        return cut;
    }

    /// <summary>
    /// Convert accepts whichever numeric type the database provider returns, and turns a null
    /// result, from a query without rows, into 0.
    /// </summary>
    static long Count(DbConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
