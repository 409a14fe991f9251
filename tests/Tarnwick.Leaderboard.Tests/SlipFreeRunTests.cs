/*
 * Takes one long bot recording through review twice, under two accounts. Both runs must be held
 * first; the admin commands then approve Ann's and reject Bob's, and the board, the admin log and
 * the run's status show the outcome.
 */
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class SlipFreeRunTests
{
    /// <summary>Twenty minutes of the game's bot with its slips off and its ordinary timing, its mark taken off:
    /// verified, held by the no-slip signal alone, ranked once approved; the same run rejected tells its owner why.</summary>
    [Fact]
    public async Task A_twenty_minute_slip_free_bot_run_is_held_then_approved_or_rejected()
    {
        var recording = GameRuns.Record(8, null, seconds: 20 * 60);
        // Guards the premise: 20 minutes at 60 frames a second is 72,000 frames, and a run that
        // ended early would fall short.
        Assert.True(GameRuns.Header(recording).ClaimedFrames >= 20 * 60 * 60);
        await using var server = await TestServer.StartAsync();
        foreach (var (name, approve) in new[] { ("Ann", true), ("Bob", false) })
        {
            var account = await server.CreateAccountAsync(name);
            var ticket = await server.MintTicketAsync(account.AccountId, GameRuns.Header(recording).Seed);
            var run = await server.SubmitOkAsync(account.Token, GameRuns.Rewrite(recording, h => h with { Ticket = ticket }));
            // Allows more than the default minute, since the verdict on so long a run takes
            // longer. Held counts as decided, so the wait ends there.
            var held = await server.DecidedAsync(run.RunId, account.Token, TimeSpan.FromMinutes(3));
            Assert.Equal(LeaderboardApi.Held, held.Status);
            Assert.Contains("points in a row with no slip", held.Reason);
            // Looks for this run and not for an empty board, because Ann's approved run is already
            // listed when Bob's turn comes.
            Assert.DoesNotContain((await server.Store.TopAsync(LeaderboardApi.AllTime, 10, null, default)).Entries, e => e.RunId == run.RunId);
            if (approve)
            {
                Assert.Equal(0, (await server.AdminAsync("approve", run.RunId)).Code);
                Assert.Equal(run.RunId, Assert.Single((await server.Store.TopAsync(LeaderboardApi.AllTime, 10, null, default)).Entries).RunId);
                Assert.Contains($"approve  run {run.RunId}", (await server.AdminAsync("log")).Output);
            }
            else
            {
                Assert.Equal(0, (await server.AdminAsync("reject", run.RunId, "--reason", "a bot, not a person")).Code);
                var seen = await server.DecidedAsync(run.RunId, account.Token);
                Assert.Equal((LeaderboardApi.Rejected, "a bot, not a person"), (seen.Status, seen.Reason));
            }
        }
    }
}
