/*
 * Plays the headless game against a server in the same process and compares what each side holds
 * about a run: the headers the recorder reported, the game's own upload list, and the boards and
 * store of the server. Each test advances the game through GameRig.Until, which steps frames until
 * a condition holds, so a state is waited for before it is asserted. The bot is stopped before the
 * final comparisons, because a further run would change the counts and scores. The game's traffic
 * passes through the line, where a test can lose answers or cut the server off.
 */
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Services.Online;
using Tarnwick.Shared;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>The game's client against the real server in this process: sign-in, runs on tickets, the outbox, the boards.</summary>
[Collection(GameClientCollection.Name)]
public sealed class GameOnServerTests : ServerAndGame
{
    Uri Address => server.Server.BaseAddress;

    /// <summary>
    /// Uses a client made by the server itself, so a cut or lossy line does not affect what the
    /// test reads. An error status throws and so fails the test.
    /// </summary>
    T Get<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        using var http = server.CreateClient();
        return http.GetFromJsonAsync(path, type).GetAwaiter().GetResult()!;
    }

    int VerifiedRunCount(string accountId) => server.Store.VerifiedRunsAsync(accountId, 10, default).GetAwaiter().GetResult().Count;

    /// <summary>
    /// Being signed in is not enough: the stock must also be full, counted for this server and
    /// player at the present time. The tests that call TakeTicketForRun right afterwards rely on a
    /// ticket being there.
    /// </summary>
    static bool SignedInWithTickets(GameRig game) =>
        game.Online.IsSignedIn && game.Online.Tickets.Count(game.Online.Server, game.Online.PlayerId, DateTimeOffset.UtcNow) == TicketStore.Capacity;

    [Fact]
    public void The_bot_signs_in_plays_on_tickets_and_its_verified_best_is_on_the_boards_with_the_score_the_records_hold()
    {
        using var game = new GameRig(gameData.Path, Address, line);
        Assert.True(game.Until(() => SignedInWithTickets(game)));
        Assert.Equal("Autoplay", game.Online.PlayerName);

        Assert.True(game.Until(() => game.Recorded.Count(h => h.Ticket is not null) >= 2));
        game.StopPlaying();
        // An empty outbox only means the runs were sent; the verdict comes later, hence the
        // Pending check. The count is needed because All is true of an empty list.
        Assert.True(game.Until(() => game.Online.Outbox.Items().Count == 0 && game.Uploads.Count >= 2 && game.Uploads.All(u => u.Status != LeaderboardApi.Pending)));

        var onTickets = game.Recorded.Where(h => h.Ticket is not null).ToList();
        Assert.All(game.Uploads, u => Assert.Equal(LeaderboardApi.Verified, u.Status));
        // Both sides are sorted, so only the scores matter and not the order: 120, 80 against 80,
        // 120 passes, while a lost or doubled run fails.
        Assert.Equal(onTickets.Select(h => h.ClaimedScore).Order(), game.Uploads.Select(u => u.Score).Order());
        int best = onTickets.Max(h => h.ClaimedScore);
        string me = game.Online.PlayerId;

        // The game's bot marks its runs: they rank on the bots' twin of each board, never on the people's.
        Assert.Empty(Get(LeaderboardApi.Top(LeaderboardApi.AllTime, 10), LeaderboardJson.Default.BoardPage).Entries);
        var top = Get(LeaderboardApi.Top(LeaderboardApi.AllTime, 10, bots: true), LeaderboardJson.Default.BoardPage);
        // Two or more verified runs but a single row: the account is listed once, with its best
        // score.
        var entry = Assert.Single(top.Entries);
        Assert.Equal((me, "Autoplay", best), (entry.AccountId, entry.Name, entry.Score));
        var around = Get(LeaderboardApi.Around(LeaderboardApi.Weekly, me, 5, bots: true), LeaderboardJson.Default.BoardPage);
        Assert.Equal(best, Assert.Single(around.Entries, e => e.AccountId == me).Score);
        // Every run the bot finished was on a ticket, so the best the records hold is the one on the boards.
        Assert.True(game.Recorded.Count == onTickets.Count, string.Join("\n", game.Log.Lines));
        Assert.Equal(best, game.Store.GetInt(RecordKeys.HighScore));
    }

    [Fact]
    public void A_run_whose_upload_was_cut_and_whose_server_stopped_waits_in_the_outbox_and_is_verified_once()
    {
        using var game = new GameRig(gameData.Path, Address, line);
        Assert.True(game.Until(() => SignedInWithTickets(game)));
        // The server takes the run but the answer never arrives, so the game sends it again; then the server goes away.
        line.LoseRunAnswers = true;
        Assert.True(game.Until(() => line.RunPosts >= 2));
        game.StopPlaying();
        line.Target = null;
        // Read after the line is cut, so the two further posts are tries made while the server is
        // away: from 3, the wait is for 5.
        int posts = line.RunPosts;
        Assert.True(game.Until(() => line.RunPosts >= posts + 2)); // retried while it is away
        var waiting = Assert.Single(game.Online.Outbox.Items());
        // Must come before the wait below: with answers still being lost, the outbox would not
        // empty.
        line.LoseRunAnswers = false;

        RestartServer();
        Assert.True(game.Until(() => game.Online.Outbox.Items().Count == 0 && game.Uploads is [{ Status: LeaderboardApi.Verified }]),
            string.Join("\n", game.Log.Lines.TakeLast(30)) + " uploads: " + string.Join(",", game.Uploads));
        string me = game.Online.PlayerId;
        // The server had already taken this run before its answer was lost, so the later send must
        // not add a second one.
        Assert.Equal(1, VerifiedRunCount(me));
        Assert.Equal(waiting.Score, game.Uploads[0].Score);
        Assert.Equal(game.Uploads[0].RunId, Get(LeaderboardApi.Entry(LeaderboardApi.AllTime, me, bots: true), LeaderboardJson.Default.BoardEntry).RunId);
    }

    [Fact]
    public void A_tampered_replay_in_the_outbox_is_rejected_and_shown_as_rejected()
    {
        using var game = new GameRig(gameData.Path, Address, line);
        Assert.True(game.Until(() => SignedInWithTickets(game)));
        game.StopPlaying();
        var ticket = game.Online.TakeTicketForRun()!;
        var honest = GameRuns.Record(ticket.Seed, ticket.Ticket);
        // Only the claim is raised, in the header and the queued score alike; the recorded play is
        // untouched. An honest 100 is claimed as 125, which the replay does not bear out.
        int claimed = GameRuns.Header(honest).ClaimedScore + 25;
        var tampered = GameRuns.Rewrite(honest, h => h with { ClaimedScore = claimed });
        game.Online.QueueRun(tampered, claimed);

        Assert.True(game.Until(() => game.Uploads is [{ Status: LeaderboardApi.Rejected }]));
        Assert.True(game.Uploads[0].Reason!.Contains("mismatch"), game.Uploads[0].Reason);
        game.Online.ShowLeaderboards();
        Assert.True(game.Until(() => game.Online.Screen.Notice is null));
        Assert.Contains(game.Online.Screen.Summary, l => l.Warn && l.Text.StartsWith($"Score {claimed} rejected: mismatch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listed_run_is_downloaded_and_played_as_a_replay_file_is()
    {
        using var game = new GameRig(gameData.Path, Address, line);
        Assert.True(game.Until(() => game.Uploads.Any(u => u.Status == LeaderboardApi.Verified)));
        game.StopPlaying();
        Assert.True(game.Until(() => game.Host.Overlays.Top is null)); // an ad the bot left open closes by itself
        // The bot's own runs rank among bots: a person's run puts a row on the people's board.
        PersonsRun.Post(server);

        game.Online.ShowLeaderboards();
        Assert.True(game.Until(() => game.Online.Screen.Notice is null));
        // Kept before Enter is pressed, since the screen closes once the run opens; its score is
        // compared with the replayed one at the end.
        var listed = game.Online.Screen.Rows[game.Online.Screen.Selected];
        game.Host.Script.Press(Tarnwick.Platform.Core.Key.Enter);
        Assert.True(game.Until(() => game.Host.Overlays.All.Any(o => o is Replays.ReplayWatch)));
        var watch = (Replays.ReplayWatch)game.Host.Overlays.All.Single(o => o is Replays.ReplayWatch);
        Assert.False(game.Online.Screen.IsOpen);
        int uploads = game.Uploads.Count, runs = game.Recorded.Count;

        Assert.True(game.Until(() => watch.Player.Finished));
        // No divergence means the playback kept to the recording, so the scene's final score can
        // fairly be held against the board's.
        Assert.Null(watch.Player.Divergence);
        Assert.Equal(listed.Score, Run.GameSceneController.Instance!.score);
        // Watching posts nothing and takes no ticket.
        Assert.Equal((uploads, runs), (game.Uploads.Count, game.Recorded.Count));
    }
}
