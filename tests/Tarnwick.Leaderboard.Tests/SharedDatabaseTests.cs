/*
 * Runs two server processes against one PostgreSQL database with a shared ticket key and checks
 * that 1000 submitted runs are each verified a single time. Accounts are made over HTTP, while
 * tickets are written straight to the store and signed in the test, so one recorded replay can
 * serve for all the runs. Sixteen senders then post the replays, alternating between the servers
 * by run number. Once no run is pending, or the wait has timed out, row counts in the database
 * decide the result.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;
using Xunit.Abstractions;

namespace Tarnwick.Leaderboard.Tests;

public class SharedDatabaseTests(ITestOutputHelper output)
{
    const int Submissions = 1000;

    [PostgresFact]
    public async Task Two_server_processes_on_one_PostgreSQL_database_verify_each_of_1000_runs_exactly_once()
    {
        var database = await Postgres.NewDatabaseAsync();
        // Both servers and the signer below share this key, because a ticket signed in the test
        // must be accepted by whichever process receives the run.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        using var a = await ServerProcess.StartAsync(folderA.Path, database, key, workers: 3);
        using var b = await ServerProcess.StartAsync(folderB.Path, database, key, workers: 3);
        var servers = new[] { a, b };

        var accounts = new List<AccountCreated>();
        for (var i = 0; i < 10; i++)
        {
            using var http = new HttpClient { BaseAddress = servers[i % 2].Address };
            var made = await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("S" + i), LeaderboardJson.Default.CreateAccountRequest);
            accounts.Add((await made.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!);
        }
        await using var store = new PostgresLeaderboardStore(database);
        var signer = new TicketSigner(Convert.FromBase64String(key));
        var run = Recordings.Get(0);
        var seed = GameRuns.Header(run).Seed;
        var replays = new byte[Submissions][];
        for (var i = 0; i < Submissions; i++)
        {
            var account = accounts[i % accounts.Count];
            // The ticket id is the run number as 24 hex digits, so run 255 gets 22 zeros and then
            // ff. The expiry is cut to whole seconds once, and that same value goes into both the
            // signed claims and the stored row.
            var claims = new TicketClaims($"{i:x24}", account.AccountId, seed, DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.AddDays(7).ToUnixTimeSeconds()));
            await store.AddTicketAsync(claims.TicketId, account.AccountId, seed, claims.ExpiresAt, default);
            replays[i] = GameRuns.Rewrite(run, h => h with { Ticket = signer.Sign(claims) });
        }

        var runIds = new string[Submissions];
        // Starts at -1 because Interlocked.Increment returns the new value, which gives the first
        // sender index 0. No two senders get the same index, so they can write to runIds without a
        // lock.
        var next = -1;
        var clients = servers.Select(s => new HttpClient { BaseAddress = s.Address }).ToArray();
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= Submissions) return;
                var content = new ByteArrayContent(replays[i]);
                content.Headers.ContentType = new(LeaderboardApi.ReplayMediaType);
                using var request = new HttpRequestMessage(HttpMethod.Post, LeaderboardApi.Runs) { Content = content };
                request.Headers.Authorization = new("Bearer", accounts[i % accounts.Count].Token);
                using var response = await clients[i % 2].SendAsync(request);
                Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                runIds[i] = (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!.RunId;
            }
        }));
        // Reaching the deadline does not fail the test here; runs still pending at that point make
        // the count of verified rows below fall short.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (await store.PendingCountAsync(default) > 0 && DateTime.UtcNow < until) await Task.Delay(50);

        await using var db = new NpgsqlConnection(database);
        await db.OpenAsync();
        Assert.Equal(Submissions, runIds.Distinct().Count());
        Assert.Equal(Submissions, await Count(db, "SELECT COUNT(*) FROM runs"));
        // The condition on checks is what proves single verification: a run with any other count
        // drops out of the total.
        Assert.Equal(Submissions, await Count(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified' AND checks = 1"));
        Assert.Equal(Submissions, await Count(db, "SELECT COUNT(*) FROM tickets WHERE run_id IS NOT NULL"));
        // Expects one all-time entry per account, so 10 rows, although each account submitted 100
        // runs.
        Assert.Equal(accounts.Count, await Count(db, "SELECT COUNT(*) FROM entries WHERE board = 'all-time'"));
        output.WriteLine($"{Submissions} runs verified once each by two processes");
    }

    static async Task<long> Count(NpgsqlConnection db, string sql)
    {
        await using var command = new NpgsqlCommand(sql, db);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}
