using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Tests;

public class RankTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task Ranks_from_the_per_score_counts_match_counting_the_entries_ahead_through_improvements_ties_and_deletions(string kind)
    {
        // The store alone: no server's workers to take these runs first.
        using var folder = new TempFolder();
        await using LeaderboardStore store = kind == Support.Stores.Postgres
            ? new PostgresLeaderboardStore(await Postgres.NewDatabaseAsync())
            : new SqliteLeaderboardStore(folder.File("board.db"));
        await store.MigrateAsync();
        var random = new Random(19);
        var start = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero);
        var accounts = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            var id = $"{i:x24}";
            await store.CreateAccountAsync(id, "R" + i, new byte[32], start, default);
            accounts.Add(id);
        }
        // 300 verified runs with scores from a small range (many ties), half within one hour, some at the same
        // millisecond, the rest over three days (ties across the per-day and per-hour counts).
        for (var n = 0; n < 300; n++)
        {
            var account = accounts[random.Next(accounts.Count)];
            var at = n % 2 == 0 ? start.AddMilliseconds(random.Next(0, 400)) : start.AddMinutes(random.Next(0, 3 * 24 * 60));
            var submitted = await store.SubmitRunAsync($"{n + 1000:x24}", account, BitConverter.GetBytes(n), [1], at, default);
            if (submitted is null) continue; // a deleted account sends nothing more
            await using var claim = await store.ClaimAsync(default);
            Assert.Equal(submitted.RunId, claim!.Run.RunId);
            await claim.CompleteAsync(new RunOutcome(true, random.Next(0, 12), 100, null, null), default);
            if (n % 50 == 49) await store.DeleteAccountAsync(accounts[random.Next(accounts.Count)], default);
        }

        foreach (var board in new[] { LeaderboardApi.AllTime, BoardKey.Week(start) })
        {
            var listed = new List<RankedEntry>();
            BoardCursor? after = null;
            do
            {
                var page = await store.TopAsync(board, 7, after, default);
                listed.AddRange(page.Entries);
                after = page.Next;
            } while (after is not null);
            Assert.True(listed.Count > 30);
            Assert.Equal(listed.Select((_, i) => i + 1L), listed.Select(e => e.Rank));
            foreach (var byCounting in new[] { false, true })
            {
                store.RankByCounting = byCounting;
                foreach (var e in listed)
                    Assert.Equal(e.Rank, (await store.EntryAsync(board, e.AccountId, default))!.Rank);
            }
            store.RankByCounting = false;
        }

        // An account deleted while its run waits: the run goes too, and the boards never see it.
        var late = accounts.First(a => store.AccountNameAsync(a, default).Result is not null);
        var run = await store.SubmitRunAsync(new string('f', 24), late, [9, 9], [1], start, default);
        await store.DeleteAccountAsync(late, default);
        await using (var held = await store.ClaimAsync(default)) Assert.Null(held);
        Assert.Null(await store.GetRunAsync(run!.RunId, default));
        var all = await store.TopAsync(LeaderboardApi.AllTime, 100, null, default);
        Assert.Equal(all.Entries.Select((_, i) => i + 1L), all.Entries.Select(e => e.Rank));
        foreach (var e in all.Entries) Assert.Equal(e.Rank, (await store.EntryAsync(LeaderboardApi.AllTime, e.AccountId, default))!.Rank);
        Assert.True(await store.CountsAgreeAsync(default));
    }
}
