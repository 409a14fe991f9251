using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Logging;
using Tarnwick.Services.Online;
using Tarnwick.Tests.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// What the online leaderboard costs the frame: the whole game played headless by the bot (menu, runs, restarts),
/// answered once by the local stand-in and once by the online backend signed in to an in-memory server, which
/// takes a ticket for every run and uploads every replay. Frames per second and bytes per frame, and their ratio.
/// </summary>
static class OnlineBench
{
    const int WarmUp = 20_000, Frames = 200_000;

    public static void Run()
    {
        var local = Play(online: false);
        var online = Play(online: true);
        Console.WriteLine($"online / local: {online.Fps / local.Fps:F2}x frames per second, {online.Bytes - local.Bytes:+0.0;-0.0} bytes/frame");
    }

    static (double Fps, double Bytes) Play(bool online)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarnwick-bench-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var server = new FakeLeaderboardServer();
            using var host = TestHost.Create(log: new MemoryLog { Keep = false }, seed: 7, cacheFolder: Path.Combine(folder, "cache"));
            TarnwickGame.Start(host, new GameOptions { DataDir = folder, Seed = 7, Leaderboard = online ? FakeLeaderboardServer.Address : null }, server);
            var bot = new AutoplayBot(host, 7);
            var backend = OnlineGameServices.Of(host);
            // Signed in (by the bot, through the menu) before anything is timed.
            for (int i = 0; i < WarmUp || (online && backend!.Tickets.Count(backend.Server, backend.PlayerId, DateTimeOffset.UtcNow) == 0); i++)
            {
                host.Step();
                if (backend?.InFlight > 0) Thread.Sleep(1);
            }
            double fps = 0, bytes = 0;
            Measure.Run(online ? "whole game, bot, online backend" : "whole game, bot, local stand-in", n =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                host.Step(n);
                fps = n / sw.Elapsed.TotalSeconds;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
            }, 0, Frames);
            if (online) Console.WriteLine($"    ({server.RunCount} runs uploaded, {bot.FinalScores.Count} runs ended)");
            else Console.WriteLine($"    ({bot.FinalScores.Count} runs ended)");
            bot.Detach();
            return (fps, bytes);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
