using Tarnwick.Leaderboard.Contracts;
using static Tarnwick.Tests.Services.Online.LyingServer;

namespace Tarnwick.Tests.Services.Online;

/// <summary>Headless frames run far faster than the wall's clock: the delays between retries are the wall's.</summary>
public sealed class WallClockRetryTests
{
    static Raw Page(int status) => new(status, "text/html", $"<html><body><h1>{status}</h1></body></html>");

    [Fact]
    public void Retries_wait_on_the_wall_clock_and_the_log_says_what_failed()
    {
        using var server = new LyingServer();
        // Without the tests' frame clock: the game's own.
        using var wall = new OnlineFixture(server.Real, address: server.Address, sockets: true, framesAreWallTime: false);
        Assert.True(wall.SignIn());
        var backend = wall.Backend;
        backend.DebugLog = true;
        server.Add(new Fault("POST", LeaderboardApi.Runs, Page(503)));
        server.Add(new Fault("POST", LeaderboardApi.Tickets, Page(503)));
        backend.QueueRun([1, 2, 3], 42);
        int before = server.Seen.Count(s => s == "POST " + LeaderboardApi.Runs);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Twenty seconds of game frames, which headless take far less wall time: counted on the game's clock the
        // run would be tried at 0, 2, 6 and 14 s; on the wall's, only as often as the wall time allows.
        for (int i = 0; i < 1200; i++)
        {
            wall.Host.Step();
            for (int w = 0; w < 200 && backend.InFlight > 0; w++) Thread.Sleep(1);
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        int allowed = 1 + (elapsed >= 2 ? 1 : 0) + (elapsed >= 6 ? 1 : 0) + (elapsed >= 14 ? 1 : 0);
        int tries = server.Seen.Count(s => s == "POST " + LeaderboardApi.Runs) - before;
        Assert.True(elapsed < 14, $"1200 frames took {elapsed:0.0} s: too slow to tell the clocks apart");
        Assert.InRange(tries, 1, allowed);
        Assert.Contains(wall.Log.Lines, l => l.Contains("a ticket could not be fetched (the server answered 503", StringComparison.Ordinal));
        Assert.Contains(wall.Log.Lines, l => l.Contains("the run of score 42 could not be sent (", StringComparison.Ordinal) && l.EndsWith("trying again in 2 s", StringComparison.Ordinal));
        Assert.True(backend.Outbox.Items().Count >= 1);
    }
}
