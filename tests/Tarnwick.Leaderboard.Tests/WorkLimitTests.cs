/*
 * Exercises the limits that keep one account from buying more replay checking than its tickets
 * allow. Each test starts its own server around a CountingChecker that the test also holds, sends
 * recorded runs with rewritten headers or tickets, waits for verdicts through DecidedAsync and
 * then reads how many simulations were run. The theories repeat on each listed store, while the
 * retention test uses SQLite with a clock it moves by hand.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Verification;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>What one account can make the workers do: a ticket buys one re-simulation, a few runs wait at once,
/// and a header that cannot count is refused without one.</summary>
public class WorkLimitTests
{
    /// <summary>
    /// Public and static because MemberData reads it by reflection. Inside this class the bare name
    /// Stores means this property, so the helper has to be written Support.Stores.
    /// </summary>
    public static TheoryData<string> Stores => Support.Stores.All();

    /// <summary>
    /// The checker is registered as an instance, so the count the test reads is the one the
    /// server's workers raise. PostgreSQL gets a new database for each call; another store passes
    /// null for it.
    /// </summary>
    static async Task<TestServer> Start(string store, CountingChecker checker, IDictionary<string, string>? settings = null, TimeProvider? clock = null) =>
        await TestServer.StartAsync(store == Support.Stores.Postgres ? await Support.Postgres.NewDatabaseAsync() : null, settings, clock,
            configure: b => b.Services.AddSingleton<IReplayChecker>(checker));

    [Theory, MemberData(nameof(Stores))]
    public async Task Many_headers_on_one_ticket_cost_one_simulation_and_the_rest_are_refused_at_once(string store)
    {
        var checker = new CountingChecker();
        await using var server = await Start(store, checker);
        var me = await server.CreateAccountAsync("Resealer");
        var run = await Recordings.OnTicketAsync(server, me.AccountId, 0);
        // Twelve variants differ in player name alone: their bytes are distinct, so none is taken
        // for a resend of another, yet all carry the same ticket.
        var variants = Enumerable.Range(0, 12).Select(i => GameRuns.Rewrite(run, h => h with { PlayerName = "Name " + i })).ToList();

        // Sent together so that the variants compete for the ticket. An answer may still be
        // pending, hence the wait for each verdict before counting.
        var answers = await Task.WhenAll(variants.Select(v => server.SubmitOkAsync(me.Token, v)));
        var decided = new List<RunStatus>();
        foreach (var a in answers) decided.Add(await server.DecidedAsync(a.RunId, me.Token));

        Assert.Single(decided, d => d.Status == LeaderboardApi.Verified);
        Assert.All(decided.Where(d => d.Status != LeaderboardApi.Verified), d => Assert.Equal("ticket already used", d.Reason));
        Assert.Equal(1, checker.Simulations);
        // A variant sent after the ticket was spent is refused in the answer itself.
        var late = await server.SubmitOkAsync(me.Token, GameRuns.Rewrite(run, h => h with { PlayerName = "Late" }));
        Assert.Equal(LeaderboardApi.Rejected, late.Status);
        Assert.Equal(1, checker.Simulations);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Headers_that_cannot_count_are_refused_without_a_simulation(string store)
    {
        var checker = new CountingChecker();
        await using var server = await Start(store, checker);
        var other = await server.CreateAccountAsync("Other");
        var run = Recordings.Get(0);
        var seed = GameRuns.Header(run).Seed;
        // 250 records of 1,000 characters make 250,000 characters of values. Keys run from pad000
        // to pad249, and the letter wraps after z, so record 27 is filled with b.
        var padding = Enumerable.Range(0, 250).Select(i => new PreferenceRecord($"pad{i:000}", PreferenceKind.String, 0, new string((char)('a' + i % 26), 1000)));
        // Each case spoils one thing and leaves the rest valid, so the expected reason can come
        // from that fault alone. The frame case claims one more than FrameCap, the smallest count
        // over it.
        var cases = new (string Name, Func<string, Task<string?>> Ticket, Func<ReplayHeader, ReplayHeader> Change, string Reason)[]
        {
            ("records padded to 250 KB", me => Mint(me, seed), h => h with { Records = [.. h.Records, .. padding] }, "header too large"),
            ("no ticket", _ => Task.FromResult<string?>(null), h => h, "no ticket"),
            ("another account's ticket", _ => Mint(other.AccountId, seed), h => h, "ticket of another account"),
            ("an expired ticket", me => Mint(me, seed, TimeSpan.FromMinutes(-1)), h => h, "ticket expired"),
            ("a ticket for another seed", me => Mint(me, seed + 1), h => h, "seed differs"),
            ("more frames than the cap", me => Mint(me, seed), h => h with { ClaimedFrames = ReplayVerifier.FrameCap + 1 }, "too long"),
        };
        foreach (var (name, ticket, change, reason) in cases)
        {
            // A new account for each case keeps earlier refusals out of the next one. Math.Min
            // guards the slice for names under 16 characters, such as "no ticket".
            var me = await server.CreateAccountAsync(name[..Math.Min(16, name.Length)]);
            var t = await ticket(me.AccountId);
            var accepted = await server.SubmitOkAsync(me.Token, GameRuns.Rewrite(run, h => change(h with { Ticket = t })));
            // Checked on the submission's own answer, so the refusal came before any waiting; the
            // case name is the failure message.
            Assert.True(accepted.Status == LeaderboardApi.Rejected, name);
            Assert.Contains(reason, (await server.DecidedAsync(accepted.RunId, me.Token)).Reason);
        }
        Assert.Equal(0, checker.Simulations);

        Task<string?> Mint(string account, long s, TimeSpan? lifetime = null) => server.MintTicketAsync(account, s, lifetime)!;
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task An_account_may_leave_five_runs_waiting_and_the_sixth_is_told_to_come_back(string store)
    {
        // Gated, the checker finishes nothing until Open is called. Otherwise a worker could
        // decide one of the five early, and the sixth would fit under the cap.
        var checker = new CountingChecker(gated: true);
        await using var server = await Start(store, checker, new Dictionary<string, string> { ["Leaderboard:Runs:MaxPendingPerAccount"] = "5" });
        var me = await server.CreateAccountAsync("Patient");
        var client = server.NewClient(me.Token);
        var runs = new List<byte[]>();
        // The modulo reuses recordings if there are fewer than six; each run still gets a ticket
        // of its own.
        for (var i = 0; i < 6; i++) runs.Add(await Recordings.OnTicketAsync(server, me.AccountId, i % Recordings.Count));
        var accepted = new List<RunAccepted>();
        for (var i = 0; i < 5; i++) accepted.Add(await server.SubmitOkAsync(me.Token, runs[i]));

        var sixth = await TestServer.SubmitAsync(client, runs[5]);
        Assert.Equal(HttpStatusCode.TooManyRequests, sixth.StatusCode);
        Assert.NotNull(sixth.Headers.RetryAfter);
        Assert.Contains("error", await sixth.Content.ReadAsStringAsync());
        // The same bytes again still find their run, and another account is not held up.
        Assert.Equal(accepted[0].RunId, (await server.SubmitOkAsync(me.Token, runs[0])).RunId);
        var someone = await server.CreateAccountAsync("Someone");
        await server.SubmitOkAsync(someone.Token, await Recordings.OnTicketAsync(server, someone.AccountId, 0));

        checker.Open();
        // All five must be decided before the sixth is sent again, or the account could still be
        // at its cap.
        foreach (var a in accepted) await server.DecidedAsync(a.RunId, me.Token);
        await server.SubmitOkAsync(me.Token, runs[5]);
    }

    [Fact]
    public async Task Rejected_runs_lose_their_replay_and_unused_tickets_go_after_the_retention_period()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var checker = new CountingChecker();
        await using var server = await Start(Support.Stores.Sqlite, checker, new Dictionary<string, string> { ["Leaderboard:Runs:RetentionDays"] = "30" }, clock);
        var me = await server.CreateAccountAsync("Old");
        // Without a ticket the run is rejected, which gives the purge a refused run to work on
        // beside the verified one.
        var rejected = await server.SubmitOkAsync(me.Token, GameRuns.Rewrite(Recordings.Get(0), h => h with { Ticket = null }));
        var kept = await server.SubmitOkAsync(me.Token, await Recordings.OnTicketAsync(server, me.AccountId, 1));
        await server.DecidedAsync(kept.RunId, me.Token);
        await server.MintTicketAsync(me.AccountId, 5, TimeSpan.FromDays(1));
        var owner = server.NewClient(me.Token);

        Assert.Equal((0, 0), await server.Store.PurgeAsync(TimeSpan.FromDays(30), default));
        clock.Advance(TimeSpan.FromDays(40));
        // After 40 days the rejected run is past the 30-day limit, and the one-day ticket expired
        // 39 days ago. The verified run and its spent ticket add to neither count.
        Assert.Equal((1, 1), await server.Store.PurgeAsync(TimeSpan.FromDays(30), default));
        Assert.Equal(HttpStatusCode.NotFound, (await owner.GetAsync(LeaderboardApi.RunReplay(rejected.RunId))).StatusCode);
        // Only the replay is gone: the rejected run's status can still be read.
        Assert.Equal(LeaderboardApi.Rejected, (await server.DecidedAsync(rejected.RunId, me.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync(LeaderboardApi.RunReplay(kept.RunId))).StatusCode);
    }
}
