/*
 * Follows a run through the server's public interface, from ticket and upload to decision, board
 * entry and replay download, then through renaming and deletion of its account. An upload is
 * answered at once as pending, and the tests wait for the decision before they read the boards.
 * Each test runs once for every store kind that Stores lists, so the kinds have to behave alike.
 */
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class RunFlowTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task A_run_played_on_a_ticket_is_verified_and_ranked_with_the_score_the_game_saw(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var account = await server.CreateAccountAsync("Ann");
        var ticket = await server.TicketAsync(account.Token);
        var replay = GameRuns.Record(ticket.Seed, ticket.Ticket);
        var header = GameRuns.Header(replay);
        // Checked before the upload, so a fault in recording the ticket shows up here and not as a
        // rejection by the server.
        Assert.Equal(ticket.Ticket, header.Ticket);

        var accepted = await server.SubmitOkAsync(account.Token, replay);
        Assert.Equal(LeaderboardApi.Pending, accepted.Status);
        var decided = await server.DecidedAsync(accepted.RunId, account.Token);
        // The server replays the run itself, so an equal score means that its simulation and the
        // game's came to the same result.
        Assert.Equal((LeaderboardApi.Verified, header.ClaimedScore, (string?)null), (decided.Status, decided.Score, decided.Reason));

        var top = await server.Client.GetFromJsonAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 10), LeaderboardJson.Default.BoardPage);
        var entry = Assert.Single(top!.Entries);
        Assert.Equal((1L, account.AccountId, "Ann", header.ClaimedScore, accepted.RunId), (entry.Rank, entry.AccountId, entry.Name, entry.Score, entry.RunId));
        // One entry fits on a page of 10, so there is no cursor to a further page.
        Assert.Null(top.Next);
        var weekly = await server.Client.GetFromJsonAsync(LeaderboardApi.Top(LeaderboardApi.Weekly, 10), LeaderboardJson.Default.BoardPage);
        Assert.Equal(accepted.RunId, Assert.Single(weekly!.Entries).RunId);

        // The same file again (a client that retries) finds the same run and makes no second entry.
        var again = await server.SubmitOkAsync(account.Token, replay);
        // The retry gets the decision already made, not a new pending run. This is what lets a
        // client send again after a lost answer.
        Assert.Equal((accepted.RunId, LeaderboardApi.Verified), (again.RunId, again.Status));
        // The limit is well above one, so a second entry would be seen.
        Assert.Single((await server.Store.TopAsync(LeaderboardApi.AllTime, 100, null, default)).Entries);

        // Anyone may fetch a verified run and its replay.
        Assert.Equal(replay, await server.Client.GetByteArrayAsync(LeaderboardApi.RunReplay(accepted.RunId)));
        var seen = await server.Client.GetFromJsonAsync(LeaderboardApi.Run(accepted.RunId), LeaderboardJson.Default.RunStatus);
        Assert.Equal(account.AccountId, seen!.AccountId);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Renaming_shows_on_the_boards_and_deleting_takes_the_account_its_runs_and_entries(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var account = await server.CreateAccountAsync("Old name");
        // This client carries the account's token, while server.Client is used for the reads that
        // need none.
        var me = server.NewClient(account.Token);
        // A ready recording is enough here, since the test is about the account and not about the
        // score.
        var run = await server.SubmitOkAsync(account.Token, await Recordings.OnTicketAsync(server, account.AccountId, 0));
        await server.DecidedAsync(run.RunId, account.Token);

        var renamed = await me.PatchAsJsonAsync(LeaderboardApi.Me, new RenameRequest("New name"), LeaderboardJson.Default.RenameRequest);
        Assert.Equal(System.Net.HttpStatusCode.OK, renamed.StatusCode);
        // The entry was made under the old name, so finding the new one shows that the board
        // follows the account's present name.
        var entry = await server.Client.GetFromJsonAsync(LeaderboardApi.Entry(LeaderboardApi.AllTime, account.AccountId), LeaderboardJson.Default.BoardEntry);
        Assert.Equal("New name", entry!.Name);

        Assert.Equal(System.Net.HttpStatusCode.NoContent, (await me.DeleteAsync(LeaderboardApi.Me)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Entry(LeaderboardApi.AllTime, account.AccountId))).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Run(run.RunId))).StatusCode);
        // Asks the store itself as well, since a missing page alone would not show that the entry
        // has gone from the board.
        Assert.Empty((await server.Store.TopAsync(LeaderboardApi.AllTime, 10, null, default)).Entries);
        // The token died with the account.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await me.PostAsync(LeaderboardApi.Tickets, null)).StatusCode);
    }
}
