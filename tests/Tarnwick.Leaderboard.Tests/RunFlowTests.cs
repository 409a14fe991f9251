using System.Net;
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;
using Xunit.Abstractions;

namespace Tarnwick.Leaderboard.Tests;

public class RunFlowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_run_played_on_a_ticket_is_verified_and_ranked_with_the_score_the_game_saw()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.CreateAccountAsync("Ann");
        var ticket = await server.TicketAsync(account.Token);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var replay = GameRuns.Record(ticket.Seed, ticket.Ticket);
        output.WriteLine($"recorded in {clock.ElapsedMilliseconds} ms, {replay.Length} bytes");
        var header = GameRuns.Header(replay);

        var accepted = await server.SubmitOkAsync(account.Token, replay);
        Assert.Equal(LeaderboardApi.Pending, accepted.Status);
        var decided = await server.DecidedAsync(accepted.RunId, account.Token);
        Assert.Equal(LeaderboardApi.Verified, decided.Status);
        Assert.Equal(header.ClaimedScore, decided.Score);

        var top = await server.Client.GetFromJsonAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 10), LeaderboardJson.Default.BoardPage);
        var entry = Assert.Single(top!.Entries);
        Assert.Equal((1, account.AccountId, "Ann", header.ClaimedScore, accepted.RunId), (entry.Rank, entry.AccountId, entry.Name, entry.Score, entry.RunId));
        var weekly = await server.Client.GetFromJsonAsync(LeaderboardApi.Top(LeaderboardApi.Weekly, 10), LeaderboardJson.Default.BoardPage);
        Assert.Equal(accepted.RunId, Assert.Single(weekly!.Entries).RunId);

        // Sending the same file again (a retrying client) finds the same run and makes no second entry.
        var again = await server.SubmitOkAsync(account.Token, replay);
        Assert.Equal(accepted.RunId, again.RunId);
        Assert.Equal(LeaderboardApi.Verified, again.Status);

        var download = await server.Client.GetByteArrayAsync(LeaderboardApi.RunReplay(accepted.RunId));
        Assert.Equal(replay, download);
    }
}
