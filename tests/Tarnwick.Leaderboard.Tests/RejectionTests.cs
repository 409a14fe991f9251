/*
 * Sends doctored replays to a running server and checks that they are taken in, then rejected with
 * a reason and kept off the all-time board. The cases all derive from one recorded run: a table
 * holds functions that build the bytes for a given account, and a loop runs each row under an
 * account of its own. The end of the test spends one ticket twice, to show that a reused ticket
 * doesn't disturb the first run's place.
 */
using System.Security.Cryptography;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Verification;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Shared;

namespace Tarnwick.Leaderboard.Tests;

public class RejectionTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task Runs_that_must_not_count_are_rejected_with_their_reason_and_stay_off_the_boards(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var other = await server.CreateAccountAsync("Other");
        var run = Recordings.Get(0);
        var seed = GameRuns.Header(run).Seed;
        byte[] On(string? ticket) => GameRuns.Rewrite(run, h => h with { Ticket = ticket });

        // Make is called later, in the loop, because most tickets are bound to an account that
        // doesn't exist yet here. Reason is matched as a substring, so the empty one for changed
        // frames lets any wording pass.
        var cases = new List<(string Name, Func<string, Task<byte[]>> Make, string Reason)>
        {
            ("no ticket", _ => Task.FromResult(On(null)), "no ticket"),
            ("a ticket with its signature changed", async me => On(Flip(await server.MintTicketAsync(me, seed))), "forged ticket"),
            ("a ticket signed with another key", me => Task.FromResult(On(new TicketSigner(RandomNumberGenerator.GetBytes(32))
                .Sign(new TicketClaims("aaaaaaaaaaaaaaaaaaaaaaaa", me, seed, DateTimeOffset.UtcNow.AddDays(1))))), "forged ticket"),
            ("another account's ticket", async _ => On(await server.MintTicketAsync(other.AccountId, seed)), "ticket of another account"),
            ("an expired ticket", async me => On(await server.MintTicketAsync(me, seed, TimeSpan.FromMinutes(-1))), "ticket expired"),
            ("a ticket for another seed", async me => On(await server.MintTicketAsync(me, seed + 1)), "seed differs from the ticket's"),
            ("another simulation version", async me => GameRuns.Rewrite(On(await server.MintTicketAsync(me, seed)),
                h => h with { SimulationId = "sim-0-other" }), "other simulation version"),
            ("a score higher than the run made", async me => GameRuns.Rewrite(On(await server.MintTicketAsync(me, seed)),
                h => h with { ClaimedScore = h.ClaimedScore + 1 }), "mismatch"),
            ("more frames than the cap", async me => GameRuns.Rewrite(On(await server.MintTicketAsync(me, seed)),
                h => h with { ClaimedFrames = ReplayVerifier.FrameCap + 1 }), "too long"),
            ("frames changed under a fresh checksum", async me => TamperFrames(On(await server.MintTicketAsync(me, seed))), ""),
            ("starting records that claim a first run's lesson", async me => GameRuns.Rewrite(On(await server.MintTicketAsync(me, seed)),
                h => h with { Records = [.. h.Records.Where(r => r.Key != RecordKeys.FirstRunTaught), new PreferenceRecord(RecordKeys.FirstRunTaught, PreferenceKind.Int, 0, "")] }),
                "a first run's lesson"),
        };
        foreach (var (name, make, reason) in cases)
        {
            // A new account per case makes the missing board entry below speak for that case
            // alone. The name is cut to 16 characters: "a ticket with its signature changed"
            // becomes "a ticket with it".
            var me = await server.CreateAccountAsync(name[..Math.Min(16, name.Length)]);
            var accepted = await server.SubmitOkAsync(me.Token, await make(me.AccountId));
            var decided = await server.DecidedAsync(accepted.RunId, me.Token);
            Assert.True(decided.Status == LeaderboardApi.Rejected, $"{name}: {decided.Status}");
            // Needed beside the next check, which an empty expected reason would pass even if the
            // server gave none.
            Assert.False(string.IsNullOrWhiteSpace(decided.Reason), name);
            Assert.Contains(reason, decided.Reason);
            Assert.Null(await server.Store.EntryAsync(LeaderboardApi.AllTime, me.AccountId, default));
        }

        // A ticket counts once: a second, different replay on it is rejected and the first run keeps its place.
        var player = await server.CreateAccountAsync("Twice");
        var ticket = await server.MintTicketAsync(player.AccountId, seed);
        var first = await server.SubmitOkAsync(player.Token, On(ticket));
        // Waiting for this verdict fixes the order: with both runs pending, either could be the
        // one to use up the ticket.
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(first.RunId, player.Token)).Status);
        var second = await server.SubmitOkAsync(player.Token, GameRuns.Rewrite(On(ticket), h => h with { PlayerName = "Twice again" }));
        Assert.NotEqual(first.RunId, second.RunId);
        var reused = await server.DecidedAsync(second.RunId, player.Token);
        Assert.Equal((LeaderboardApi.Rejected, "ticket already used"), (reused.Status, reused.Reason));
        Assert.Equal(first.RunId, (await server.Store.EntryAsync(LeaderboardApi.AllTime, player.AccountId, default))!.RunId);
    }

    /// <summary>
    /// Swaps the last character but one for 'A', or for 'B' if it is 'A' already, so the text is
    /// sure to change while its length stays.
    /// </summary>
    static string Flip(string ticket) => ticket[..^2] + (ticket[^2] == 'A' ? 'B' : 'A') + ticket[^1];

    static byte[] TamperFrames(byte[] replay)
    {
        Assert.True(ReplayFile.TryRead(replay, out var read, out _));
        var frames = read!.Frames.ToArray();
        // XOR with a non-zero value changes each byte it touches. With 30 bytes these are 10, 17
        // and 24, so the first third stays as recorded.
        for (var i = frames.Length / 3; i < frames.Length; i += 7) frames[i] ^= 0x5A;
        return ReplayFile.Write(read.Header, read.FrameCount, frames);
    }
}
