using System.Diagnostics;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>5-minute runs verified per second per core: the verifier alone on one thread, then the server's
/// workers end to end (submitted over HTTP, claimed from the store, re-simulated, the outcome stored).</summary>
static class VerifyBench
{
    public static async Task RunAsync()
    {
        var run = BenchRuns.Record(seed: 5, seconds: 300);
        var header = BenchRuns.Header(run);
        Console.WriteLine($"verify: a run of {header.ClaimedFrames} frames ({header.ClaimedFrames / 3600.0:F1} min), score {header.ClaimedScore}, {run.Length} bytes");
        var checker = new GameReplayChecker();
        if (!checker.Verify(run).Verified) throw new InvalidOperationException("the bench's run does not verify");
        // Until the JIT has compiled the run's code at its final tier.
        for (var i = 0; i < 4; i++) checker.Verify(run);
        var sw = Stopwatch.StartNew();
        const int alone = 8;
        for (var i = 0; i < alone; i++) checker.Verify(run);
        Console.WriteLine($"verify: the verifier alone, one thread: {alone / sw.Elapsed.TotalSeconds:F2} runs/s");

        foreach (var workers in new[] { 1, 4 })
        {
            var dir = Figures.TempFolder("verify");
            await using var server = await BenchServer.StartAsync(dir, null, workers);
            using var http = new HttpClient { BaseAddress = server.Address };
            var account = await Load.AccountAsync(http, "Bench");
            var count = workers * 10;
            var replays = new List<byte[]>();
            for (var i = 0; i < count; i++) replays.Add(BenchRuns.WithTicket(run, await server.MintAsync(account.AccountId, header.Seed)));
            sw.Restart();
            await Load.ManyAsync(count, 4, i => Load.SubmitAsync(http, account.Token, replays[i]));
            await Load.UntilNonePendingAsync(server.Store, TimeSpan.FromMinutes(5));
            var perSecond = count / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"verify: server, {workers} worker(s), {count} runs: {perSecond:F2} runs/s, {perSecond / workers:F2} runs/s per worker");
        }
    }
}
