using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Services;
using Tarnwick.Services.Online;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The board screen in a real window with the player's runs waiting for review and one a moderator rejected, and
/// the Report panel over someone's run being watched; the pictures are kept for a look. One test per process.
/// </summary>
[Trait("Category", "Windowed")]
[Collection(GameClientCollection.Name)]
public sealed class ReviewBoardWindowedTests
{
    [BoardWindowedFact]
    public async Task Held_runs_and_a_moderators_rejection_are_drawn_and_Report_asks_for_a_reason()
    {
        await using var server = await TestServer.StartAsync();
        // Someone else's ranked run, before review is on.
        var someone = await server.CreateAccountAsync("Someone");
        var theirs = GameRuns.Record(21, null, slip: 0.1f);
        var accepted = await server.SubmitOkAsync(someone.Token, await Minted(server, someone.AccountId, theirs));
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(accepted.RunId, someone.Token)).Status);
        server.Store.Review = new ReviewRules(TopPlaces: 10, ScoreAbove: 0);
        // The game plays on this thread from here on: its controllers are published per thread.
        RunGame(server);
    }

    internal static async Task<byte[]> Minted(TestServer server, string accountId, byte[] run)
    {
        string ticket = await server.MintTicketAsync(accountId, GameRuns.Header(run).Seed);
        return GameRuns.Rewrite(run, h => h with { Ticket = ticket });
    }

    static void RunGame(TestServer server)
    {
        using var game = new WindowedGame(1280, 720, server.Address, tickets: 3);
        var (host, online) = (game.Host, game.Online);
        bool Frames(Func<bool> until, int most = 1200) => game.Frames(until, most);

        // Three of Ann's runs, each good enough for the top ten: all held; a moderator rejects one.
        var tickets = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var ticket = online.TakeTicketForRun()!;
            var run = GameRuns.Record(ticket.Seed, ticket.Ticket, slip: 0.05f + i * 0.1f);
            online.QueueRun(run, GameRuns.Header(run).ClaimedScore, ticket.Ticket);
            tickets.Add(ticket.Ticket);
        }
        List<UploadRecord> Mine() => online.Uploads.Of(online.Server, online.PlayerId);
        Assert.True(Frames(() => Mine() is { Count: 3 } u && u.All(x => x.Status == LeaderboardApi.Held), 3000));
        string rejected = Mine().Single(u => u.Ticket == tickets[0]).RunId!;
        Assert.Null(server.Store.RejectAsync(rejected, "the jumps are too even for a person's hands", "moderator", default).GetAwaiter().GetResult());
        // Asked about again after 30 s of the wall's clock.
        Assert.True(Frames(() => Mine().Any(u => u.Status == LeaderboardApi.Rejected), 60 * 45));

        GooglePlayServiceManager.instance.ShowLeaderboard();
        Assert.True(Frames(() => online.Screen.Notice is null));
        host.Run(maxFrames: 3, screenshotPath: Path.Combine(BoardScreenWindowedTests.ShotFolder, "online-board-review-1280x720.png"));
        Assert.Equal(2, online.Screen.Summary.Count(l => l.Text.Contains(OnlineLeaderboardScreen.ReviewWaiting, StringComparison.Ordinal)));
        Assert.Contains(online.Screen.Summary, l => l.Warn && l.Text.Contains("rejected by a moderator: the jumps are too even", StringComparison.Ordinal));

        // Someone's run, watched from the board: Report, and the reasons it asks for.
        Assert.Equal("Someone", online.Screen.Rows[online.Screen.Selected].Name);
        online.Screen.Watch();
        Assert.True(Frames(() => host.Overlays.All.Any(o => o is ReplayWatch { IsWatching: true })));
        var watch = (ReplayWatch)host.Overlays.All.Single(o => o is ReplayWatch);
        var report = Assert.IsType<RunReport>(watch.Action);
        Frames(() => false, 90);
        host.Run(maxFrames: 1, screenshotPath: Path.Combine(BoardScreenWindowedTests.ShotFolder, "online-watch-1280x720.png"));
        var r = new InputFrame();
        r.SetKey(RunReport.ReportKey, true, true);
        Assert.True(report.Controls(host, r));
        Assert.True(host.Held);
        host.Run(maxFrames: 3, screenshotPath: Path.Combine(BoardScreenWindowedTests.ShotFolder, "online-watch-report-1280x720.png"));
        Assert.Equal(RunReport.State.Choosing, report.Now);
    }
}
