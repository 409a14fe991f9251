/*
 * Times how fast the server accepts submissions, once on SQLite and, when an admin connection
 * string is given, again on PostgreSQL with a database made for the run. Accounts, tickets and a
 * warm-up are finished before the stopwatch starts, so only the 3,000 timed submissions count.
 * Verification is not waited for.
 */
using System.Diagnostics;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Submissions accepted per second: 32 clients sending distinct short replays, answered once stored durably.</summary>
static class SubmitBench
{
    const int Count = 3000;

    public static async Task RunAsync(string? postgres)
    {
        var run = BenchRuns.Record(seed: 7, seconds: 5);
        var seed = BenchRuns.Header(run).Seed;
        foreach (var kind in postgres is null ? new[] { "SQLite" } : ["SQLite", "PostgreSQL"])
        {
            var database = kind == "PostgreSQL" ? await Figures.NewDatabaseAsync(postgres!) : null;
            try
            {
                await using var server = await BenchServer.StartAsync(Figures.TempFolder("submit"), database, workers: 1);
                using var http = new HttpClient { BaseAddress = server.Address };
                var accounts = new List<Contracts.AccountCreated>();
                for (var i = 0; i < 50; i++) accounts.Add(await Load.AccountAsync(http, "S" + i));
                var replays = new byte[Count][];
                // One recording serves throughout, and its own ticket makes each replay distinct.
                // The account index must match the one used when sending, so ticket and bearer
                // token belong together.
                for (var i = 0; i < Count; i++) replays[i] = BenchRuns.WithTicket(run, await server.MintAsync(accounts[i % 50].AccountId, seed));
                // Keeps first-request costs out of the figure. These tickets are plain text, not
                // minted, yet SubmitAsync still insists on a 202.
                await Load.ManyAsync(100, 8, i => Load.SubmitAsync(http, accounts[i % 50].Token, BenchRuns.WithTicket(run, "warm-up " + i)));
                var sw = Stopwatch.StartNew();
                await Load.ManyAsync(Count, 32, i => Load.SubmitAsync(http, accounts[i % 50].Token, replays[i]));
                Console.WriteLine($"submit, {kind}: {Count} replays of {run.Length} bytes from 32 clients: {Count / sw.Elapsed.TotalSeconds:F0} accepted/s");
            }
            finally
            {
                // The server was declared inside the try, so it is already disposed when its
                // database is dropped.
                if (database is not null) await Figures.DropDatabaseAsync(postgres!, database);
            }
        }
    }
}
