/*
 * Checks that the ranks a store gives from its per-score counts equal the ranks found by counting
 * entries, on both kinds of store. One long scenario fills a store with tied scores and deletions,
 * compares, then applies random moderation acts and compares again, and ends with an account
 * deleted while its run waits. RanksAgree makes the comparison for the all-time board and one
 * weekly board, and switches the store's RankByCounting while doing so. Steps build on each other,
 * so their order matters.
 */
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
        // A fixed seed makes the draws repeat from run to run, so a failure can be reproduced.
        // Adding or removing a draw shifts all those after it.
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
            // Even n fall within 400 milliseconds of the start, odd n on any minute of three days,
            // which is 4320 possible minutes.
            var at = n % 2 == 0 ? start.AddMilliseconds(random.Next(0, 400)) : start.AddMinutes(random.Next(0, 3 * 24 * 60));
            // The bytes of n make each run's content different from the others.
            var submitted = await store.SubmitRunAsync($"{n + 1000:x24}", account, BitConverter.GetBytes(n), [1], at, default);
            if (submitted is null) continue; // a deleted account sends nothing more
            await using var claim = await store.ClaimAsync(default);
            // Nothing else is waiting, because each run is completed before the next is sent; the
            // claim must therefore be this run.
            Assert.Equal(submitted.RunId, claim!.Run.RunId);
            // Scores run from 0 to 11, so with up to 60 accounts on the board many must share a
            // score.
            await claim.CompleteAsync(new RunOutcome(true, random.Next(0, 12), 100, null, null), default);
            // Happens at n = 49, 99 and so on up to 299, unless that turn was skipped above. The
            // same account can be drawn twice, so at most six are deleted.
            if (n % 50 == 49) await store.DeleteAccountAsync(accounts[random.Next(accounts.Count)], default);
        }

        await RanksAgree(store, start, 30);

        // Moderators hide and restore runs and ban and unban accounts: each act rebuilds one account's entries,
        // and the counts must follow as exactly as they follow the workers.
        var living = accounts.Where(a => store.AccountNameAsync(a, default).Result is not null).ToList();
        var hidden = new List<string>();
        var banned = new HashSet<string>();
        var acts = 0;
        for (var act = 0; act < 80; act++)
        {
            var account = living[random.Next(living.Count)];
            // A draw whose condition fails matches no case and does nothing, so acts can end below
            // 80. Only acts that return null, meaning no error, are counted.
            switch (random.Next(4))
            {
                case 0 when (await store.VerifiedRunsAsync(account, 100, default)) is { Count: > 0 } runs:
                    var shown = runs[random.Next(runs.Count)].Id;
                    Assert.Null(await store.HideAsync(shown, "test", "tester", default));
                    hidden.Add(shown);
                    acts++;
                    break;
                case 1 when hidden.Count > 0:
                    var back = hidden[random.Next(hidden.Count)];
                    Assert.Null(await store.RestoreAsync(back, "tester", default));
                    hidden.Remove(back);
                    acts++;
                    break;
                case 2 when !banned.Contains(account):
                    Assert.Null(await store.BanAsync(account, "test", "tester", default));
                    banned.Add(account);
                    acts++;
                    break;
                case 3 when banned.Count > 0:
                    var free = banned.First();
                    Assert.Null(await store.UnbanAsync(free, "tester", default));
                    banned.Remove(free);
                    acts++;
                    break;
            }
        }
        await RanksAgree(store, start, 10);
        // Each account's entry is its best run still shown, or none while banned.
        foreach (var account in living)
        {
            // Asks for one run and treats it as the account's best; an account with no run shown
            // gives null, and then no entry is expected either.
            var best = (await store.VerifiedRunsAsync(account, 1, default)).FirstOrDefault();
            var entry = await store.EntryAsync(LeaderboardApi.AllTime, account, default);
            Assert.Equal(banned.Contains(account) ? null : best?.Id, entry?.RunId);
        }
        // Each act that succeeded must have left exactly one line in the moderation log.
        Assert.Equal(acts, (await store.ModerationLogAsync(default)).Count);
        // Guards the test itself: with too few acts, or nobody banned or hidden at the end, the
        // checks above would prove little.
        Assert.True(acts > 40 && banned.Count > 0 && hidden.Count > 0, $"{acts} acts");

        // An account deleted while its run waits: the run goes too, and the boards never see it.
        var late = accounts.First(a => store.AccountNameAsync(a, default).Result is not null);
        // Sent but not claimed, so the run is still waiting when its account is deleted on the
        // next line.
        var run = await store.SubmitRunAsync(new string('f', 24), late, [9, 9], [1], start, default);
        await store.DeleteAccountAsync(late, default);
        // Null means that no run is waiting: the deleted account's run was the only one.
        await using (var held = await store.ClaimAsync(default)) Assert.Null(held);
        Assert.Null(await store.GetRunAsync(run!.RunId, default));
        var all = await store.TopAsync(LeaderboardApi.AllTime, 100, null, default);
        Assert.Equal(all.Entries.Select((_, i) => i + 1L), all.Entries.Select(e => e.Rank));
        foreach (var e in all.Entries) Assert.Equal(e.Rank, (await store.EntryAsync(LeaderboardApi.AllTime, e.AccountId, default))!.Rank);
        Assert.True(await store.CountsAgreeAsync(default));
    }

    /// <summary>
    /// Reads the whole board through its pages, then asks for each entry alone and compares the
    /// ranks. The least argument is a bound the entry count must exceed, so that an almost empty
    /// board cannot pass.
    /// </summary>
    static async Task RanksAgree(LeaderboardStore store, DateTimeOffset start, int least)
    {
        foreach (var board in new[] { LeaderboardApi.AllTime, BoardKey.Week(start) })
        {
            var listed = new List<BoardEntry>();
            BoardCursor? after = null;
            do
            {
                // Pages of seven make the cursor carry the rank across many page ends, some of
                // them likely between tied scores.
                var page = await store.TopAsync(board, 7, after, default);
                listed.AddRange(page.Entries);
                after = page.Next;
            } while (after is not null);
            Assert.True(listed.Count > least, $"{listed.Count} entries");
            // Ranks must be 1, 2, 3 and so on without gaps or repeats, so entries with equal
            // scores still get different ranks.
            Assert.Equal(listed.Select((_, i) => i + 1L), listed.Select(e => e.Rank));
            foreach (var byCounting in new[] { false, true })
            {
                // Both ways of ranking must give the listed rank; the switch belongs to the store,
                // so it is set back to false after the loop.
                store.RankByCounting = byCounting;
                foreach (var e in listed)
                    Assert.Equal(e.Rank, (await store.EntryAsync(board, e.AccountId, default))!.Rank);
            }
            store.RankByCounting = false;
        }

        Assert.True(await store.CountsAgreeAsync(default));
    }
}
