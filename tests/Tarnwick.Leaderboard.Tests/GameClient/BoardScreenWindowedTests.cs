using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Services;
using Tarnwick.Services.Online;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The game's leaderboard screen in a real window against the real server holding a few hundred verified runs;
/// the pictures are kept for a look. Runs only when asked (TARNWICK_WINDOW_TESTS=1), one test per process.
/// </summary>
[Trait("Category", "Windowed")]
[Collection(GameClientCollection.Name)]
public sealed class BoardScreenWindowedTests
{
    const int Players = 300;
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "tarnwick-screens");

    [BoardWindowedFact]
    public async Task The_board_of_300_players_is_drawn_at_1280x720() => await BoardIsDrawn(1280, 720);

    [BoardWindowedFact]
    public async Task The_board_of_300_players_is_drawn_at_1920x1080() => await BoardIsDrawn(1920, 1080);

    static async Task BoardIsDrawn(int w, int h)
    {
        await using var server = await TestServer.StartAsync();
        // A handful of real runs, each ranked for many players under tickets minted for its seed.
        long[] seeds = [11, 12, 13, 14, 15, 16, 17, 18];
        var runs = seeds.Select(s => GameRuns.Record(s, null, slip: 0.15f + s % 4 * 0.1f)).ToArray();
        var pending = new List<Task>();
        for (int i = 0; i < Players; i++)
        {
            var account = await server.CreateAccountAsync(i % 9 == 0 ? $"Ålesund {i}" : i % 13 == 0 ? $"Longest Name {i:000}" : $"Player {i}");
            long seed = seeds[i % seeds.Length];
            string ticket = await server.MintTicketAsync(account.AccountId, seed);
            var replay = GameRuns.Rewrite(runs[i % runs.Length], hd => hd with { Ticket = ticket });
            pending.Add(server.SubmitOkAsync(account.Token, replay));
        }
        await Task.WhenAll(pending);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (await server.Store.PendingCountAsync(default) > 0 && DateTime.UtcNow < until) await Task.Delay(50);
        // The game plays on this thread from here on: its controllers are published per thread.
        RunGame(w, h, server.Address);
    }

    static void RunGame(int w, int h, Uri address)
    {
        using var game = new WindowedGame(w, h, address);
        var (host, online) = (game.Host, game.Online);
        bool Frames(Func<bool> until, int most = 1200) => game.Frames(until, most);

        // Ann's own runs: one played on her ticket, and a copy of another claiming more than it scored.
        var ticket = online.TakeTicketForRun()!;
        var mine = GameRuns.Record(ticket.Seed, ticket.Ticket, slip: 0.05f);
        online.QueueRun(mine, GameRuns.Header(mine).ClaimedScore);
        var cheat = online.TakeTicketForRun()!;
        var honest = GameRuns.Record(cheat.Seed, cheat.Ticket, slip: 0.3f);
        int claimed = GameRuns.Header(honest).ClaimedScore + 40;
        online.QueueRun(GameRuns.Rewrite(honest, hd => hd with { ClaimedScore = claimed }), claimed);
        Assert.True(Frames(() => online.Uploads.Of(online.Server, online.PlayerId) is { Count: 2 } u && u.All(x => x.Status != LeaderboardApi.Pending), 3000));

        GooglePlayServiceManager.instance.ShowLeaderboard();
        Assert.True(Frames(() => online.Screen.Notice is null));
        host.Run(maxFrames: 3, screenshotPath: Path.Combine(ShotFolder, $"online-real-board-{w}x{h}.png"));
        Assert.Equal(OnlineLeaderboardScreen.TopCount, online.Screen.Top.Count);
        Assert.Equal(Enumerable.Range(1, 10), online.Screen.Top.Select(e => (int)e.Rank));
        Assert.NotNull(online.Screen.Own);
        Assert.Contains(online.Screen.Summary, l => l.Warn && l.Text.StartsWith($"Score {claimed} rejected:", StringComparison.Ordinal));
        
    }
}

/// <summary>Runs only with TARNWICK_WINDOW_TESTS=1 and a display, as the game's own windowed tests.</summary>
public sealed class BoardWindowedFactAttribute : FactAttribute
{
    public BoardWindowedFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TARNWICK_WINDOW_TESTS") != "1") Skip = "opens a real window: set TARNWICK_WINDOW_TESTS=1 and run it alone (.ci/run does)";
        else if (!DisplayCheck.CanOpen(out var reason)) Skip = reason;
    }
}
