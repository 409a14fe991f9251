/*
 * Plays recorded runs on a test server under a hand-moved clock and checks how the boards order,
 * page and date them. A run reaches a board only by being submitted and then verified, so the
 * tests wait for DecidedAsync before they read. Expected ranks are worked out from the recordings'
 * known scores and the order of submission, then compared with the top, around and entry answers,
 * which must agree.
 */
using System.Net;
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class BoardTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    /// <summary>
    /// Noon in midweek, so the seconds the test adds stay far from a week's border.
    /// </summary>
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    [Theory, MemberData(nameof(Stores))]
    public async Task Ranks_go_by_score_then_the_earlier_run_and_pages_top_around_and_entry_agree(string store)
    {
        var clock = new ManualClock(Wednesday);
        await using var server = await Support.Stores.StartAsync(store, clock: clock);
        // Guards the test's own data: with fewer scores the ordering checks would prove little,
        // and the best and worst recordings used further down could be the same.
        Assert.True(Enumerable.Range(0, Recordings.Count).Select(Recordings.Score).Distinct().Count() >= 3, "the recordings need different scores");

        // Twelve players; players k and k + 6 play the same run, so their scores tie and the earlier one ranks first.
        var players = new List<(AccountCreated Account, int Score, string RunId)>();
        for (var k = 0; k < 12; k++)
        {
            var account = await server.CreateAccountAsync($"P{k}");
            var run = await server.SubmitOkAsync(account.Token, await Recordings.OnTicketAsync(server, account.AccountId, k % Recordings.Count));
            players.Add((account, Recordings.Score(k % Recordings.Count), run.RunId));
            // Gives each run its own second, so "earlier" is well defined between equal scores.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        foreach (var p in players) Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(p.RunId, p.Account.Token)).Status);
        // The list index stands for the time of submission: players 0 and 6 tie on score, and 0
        // comes first.
        var expected = players.Select((p, i) => (p, i)).OrderByDescending(x => x.p.Score).ThenBy(x => x.i).Select(x => x.p.Account.AccountId).ToList();

        var seen = new List<BoardEntry>();
        string? after = null;
        // A null cursor asks for the first page and a null Next ends the loop; twelve entries come
        // as 5, 5 and 2. Comparing the joined pages with the expected list catches entries skipped
        // or repeated at a page's edge.
        do
        {
            var page = await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.AllTime, 5, after));
            Assert.True(page.Entries.Count <= 5);
            seen.AddRange(page.Entries);
            after = page.Next;
        } while (after is not null);
        Assert.Equal(expected, seen.Select(e => e.AccountId));
        Assert.Equal(Enumerable.Range(1, 12).Select(r => (long)r), seen.Select(e => e.Rank));
        Assert.True(seen.Zip(seen.Skip(1)).All(x => x.First.Score >= x.Second.Score));

        var seventh = expected[6];
        var around = await Get<BoardPage>(server, LeaderboardApi.Around(LeaderboardApi.AllTime, seventh, 5));
        // Five entries centred on rank 7: two above, two below.
        Assert.Equal([5L, 6, 7, 8, 9], around.Entries.Select(e => e.Rank));
        Assert.Equal(seventh, around.Entries[2].AccountId);
        var aroundFirst = await Get<BoardPage>(server, LeaderboardApi.Around(LeaderboardApi.AllTime, expected[0], 5));
        // Nobody ranks above the first, so the window slides down and still holds five.
        Assert.Equal([1L, 2, 3, 4, 5], aroundFirst.Entries.Select(e => e.Rank));
        var aroundLast = await Get<BoardPage>(server, LeaderboardApi.Around(LeaderboardApi.AllTime, expected[^1], 5));
        // At the bottom it is not refilled from above: rank 12 with the two before it gives three.
        Assert.Equal([10L, 11, 12], aroundLast.Entries.Select(e => e.Rank));
        Assert.Null(aroundLast.Next);
        foreach (var (id, rank) in expected.Select((id, i) => (id, i + 1L)))
            Assert.Equal(rank, (await Get<BoardEntry>(server, LeaderboardApi.Entry(LeaderboardApi.AllTime, id))).Rank);

        // A player's entry is their best run: a worse or equal later run changes nothing, a better one replaces it.
        var best = Enumerable.Range(0, Recordings.Count).MaxBy(Recordings.Score);
        var worst = Enumerable.Range(0, Recordings.Count).MinBy(Recordings.Score);
        // The lowest-scoring player, for whom the worst recording is a tie with their own entry
        // and the best one an improvement.
        var last = players.First(p => p.Score == Recordings.Score(worst));
        // The order matters: after the best run, the worst could no longer leave the first run in
        // place as the entry.
        foreach (var i in new[] { worst, best })
        {
            var run = await server.SubmitOkAsync(last.Account.Token, await Recordings.OnTicketAsync(server, last.Account.AccountId, i));
            Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(run.RunId, last.Account.Token)).Status);
            var entry = await Get<BoardEntry>(server, LeaderboardApi.Entry(LeaderboardApi.AllTime, last.Account.AccountId));
            Assert.Equal(i == worst ? last.RunId : run.RunId, entry.RunId);
            Assert.Equal(Recordings.Score(i), entry.Score);
        }
        // Still twelve: the better run replaced the player's entry instead of adding a thirteenth.
        Assert.Equal(12, (await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.AllTime, 100))).Entries.Count);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Weeks_start_on_Monday_at_midnight_UTC_and_past_weeks_stay_readable(string store)
    {
        // One second before the week turns, so the two-second step below lands in the next one.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 27, 23, 59, 59, TimeSpan.Zero)); // Sunday of 2026-W52
        await using var server = await Support.Stores.StartAsync(store, clock: clock);
        var sunday = await server.CreateAccountAsync("Sunday");
        var sundayRun = await server.SubmitOkAsync(sunday.Token, await Recordings.OnTicketAsync(server, sunday.AccountId, 0));
        clock.Advance(TimeSpan.FromSeconds(2)); // Monday 00:00:01: 2026-W53
        var monday = await server.CreateAccountAsync("Monday");
        var mondayRun = await server.SubmitOkAsync(monday.Token, await Recordings.OnTicketAsync(server, monday.AccountId, 1));
        // Both verdicts are awaited after the clock has passed midnight, yet the Sunday run must
        // count for the week it was submitted in.
        await server.DecidedAsync(sundayRun.RunId, sunday.Token);
        await server.DecidedAsync(mondayRun.RunId, monday.Token);

        // Without a week the board is the current one, here 2026-W53.
        Assert.Equal([mondayRun.RunId], (await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.Weekly, 10))).Entries.Select(e => e.RunId));
        Assert.Equal([mondayRun.RunId], (await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.Weekly, 10, week: "2026-W53"))).Entries.Select(e => e.RunId));
        Assert.Equal([sundayRun.RunId], (await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.Weekly, 10, week: "2026-W52"))).Entries.Select(e => e.RunId));
        Assert.Equal(2, (await Get<BoardPage>(server, LeaderboardApi.Top(LeaderboardApi.AllTime, 10))).Entries.Count);
        Assert.Equal(1, (await Get<BoardEntry>(server, LeaderboardApi.Entry(LeaderboardApi.Weekly, sunday.AccountId, "2026-W52"))).Rank);
        // The same player has no entry in the current week, which is a 404 and not an empty entry.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Entry(LeaderboardApi.Weekly, sunday.AccountId))).StatusCode);
        // 2026 has 53 ISO weeks and 2025 only 52, so W54 and 2025-W53 do not exist; the others
        // lack the W, shorten the year or use week 0.
        foreach (var bad in new[] { "2026-W54", "2025-W53", "2026-52", "26-W01", "2026-W00" })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.Weekly, 10, week: bad))).StatusCode);
    }

    /// <summary>
    /// T must be a type that LeaderboardJson.Default knows, as the reading goes through that
    /// context. A failed request reports its path and body.
    /// </summary>
    static async Task<T> Get<T>(TestServer server, string path)
    {
        var response = await server.Client.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (T)(await response.Content.ReadFromJsonAsync(typeof(T), LeaderboardJson.Default))!;
    }
}
