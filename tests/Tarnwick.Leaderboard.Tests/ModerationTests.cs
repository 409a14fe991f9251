/*
 * Drives runs through submission, verification and moderation, and checks what each party then
 * sees. SubmitAndDecide puts a recording on a fresh ticket for an account and returns the decided
 * status; AdminAsync runs a moderator's command and gives its exit code and output; TopAsync reads
 * a public board. The tests check the boards after each act, since a run's status, its place and
 * the log have to move together. They end by checking that the store recorded no failures, and
 * several also check that its counts agree.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>Review before ranking, the moderators' commands, players' reports and the bots' boards, on both stores.</summary>
public class ModerationTests
{
    /// <summary>
    /// Feeds each test the name of a store, so the same expectations have to hold whichever store
    /// keeps the data.
    /// </summary>
    public static TheoryData<string> Stores => Support.Stores.All();

    /// <summary>
    /// Recorded on first use and then shared, because the same two minutes of play serve for each
    /// store. It carries no ticket; SubmitAndDecide writes one in per account.
    /// </summary>
    static readonly Lazy<byte[]> slipFree = new(() => GameRuns.RecordTimedToIdeal(31, null, seconds: 120));

    /// <summary>
    /// Reads through the client without a token, so the tests see the board as the public does, up
    /// to 100 entries.
    /// </summary>
    static async Task<BoardPage> TopAsync(TestServer server, string board = LeaderboardApi.AllTime, bool bots = false) =>
        (await server.Client.GetFromJsonAsync(LeaderboardApi.Top(board, 100, bots: bots), LeaderboardJson.Default.BoardPage))!;

    /// <summary>
    /// The ticket is minted for the recording's own seed, because a replay only makes sense on the
    /// seed it was played on. Writing a new ticket into the header lets one recording be sent from
    /// several accounts. A null markedAsBot keeps the recording's own mark.
    /// </summary>
    static async Task<RunStatus> SubmitAndDecide(TestServer server, AccountCreated account, byte[] recording, bool? markedAsBot = null)
    {
        var header = GameRuns.Header(recording);
        var ticket = await server.MintTicketAsync(account.AccountId, header.Seed);
        var replay = GameRuns.Rewrite(recording, h => h with { Ticket = ticket, PlayedByBot = markedAsBot ?? h.PlayedByBot });
        var accepted = await server.SubmitOkAsync(account.Token, replay);
        return await server.DecidedAsync(accepted.RunId, account.Token);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_slip_free_bot_run_from_an_ordinary_account_is_held_off_the_boards_until_approved_and_a_rejected_one_tells_its_owner_why(string store)
    {
        // Top places are not reviewed here: the verifier's signals alone hold the run.
        await using var server = await Support.Stores.StartAsync(store);
        var recording = slipFree.Value;
        // A precondition: the run must not declare itself a bot's, or it would rank on the bots'
        // boards without a review, as the last part of this test shows.
        Assert.False(GameRuns.Header(recording).PlayedByBot);
        var ann = await server.CreateAccountAsync("Ann");
        var held = await SubmitAndDecide(server, ann, recording);
        Assert.Equal(LeaderboardApi.Held, held.Status);
        // The score is already settled while the run is held; only its place on the boards waits.
        Assert.Equal(GameRuns.Header(recording).ClaimedScore, held.Score);
        Assert.Contains("jumps in a row within 1 frame of ideal", held.Reason);
        Assert.Empty((await TopAsync(server)).Entries);
        Assert.Empty((await TopAsync(server, LeaderboardApi.Weekly)).Entries);
        Assert.Empty((await TopAsync(server, bots: true)).Entries);
        // Only its owner sees a held run.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Run(held.RunId))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.RunReplay(held.RunId))).StatusCode);

        // The review list has to give a moderator enough to judge by: status, score, owner,
        // signals, timing against the ticket and scoring pace.
        var (code, review) = await server.AdminAsync("review");
        Assert.Equal(0, code);
        Assert.Contains($"run {held.RunId}  held  score {held.Score}", review);
        Assert.Contains("\"Ann\"", review);
        Assert.Contains("signal: ", review);
        Assert.DoesNotContain("held: ", review); // the signals alone hold it, said once
        Assert.Contains("after its ticket was issued", review);
        Assert.Contains("points/min", review);

        // The moderator watches it: its replay, as its owner sent it.
        using (var folder = new TempFolder())
        {
            Assert.Equal(0, (await server.AdminAsync("replay", held.RunId, folder.File("held.replay"))).Code);
            // Frames are compared rather than bytes, because the run was sent with a ticket of its
            // own and so differs from the shared recording.
            Assert.Equal(GameRuns.Header(recording).ClaimedFrames, GameRuns.Header(File.ReadAllBytes(folder.File("held.replay"))).ClaimedFrames);
            Assert.Equal(1, (await server.AdminAsync("replay", new string('0', 24), folder.File("none.replay"))).Code);
        }
        Assert.Equal(0, (await server.AdminAsync("approve", held.RunId)).Code);
        var entry = Assert.Single((await TopAsync(server)).Entries);
        // With the boards empty until now, the approved run must come in at rank 1 with the score
        // it was held with.
        Assert.Equal((1L, held.RunId, held.Score!.Value), (entry.Rank, entry.RunId, entry.Score));
        Assert.Equal(held.RunId, Assert.Single((await TopAsync(server, LeaderboardApi.Weekly)).Entries).RunId);
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(held.RunId, ann.Token)).Status);
        Assert.Equal("Nothing to review.", (await server.AdminAsync("review")).Output.Trim());
        // Approving twice is refused and logs nothing.
        Assert.Equal(1, (await server.AdminAsync("approve", held.RunId)).Code);
        // One line is expected although the run was approved twice and replays were exported: only
        // the approval that took effect is logged.
        var log = (await server.AdminAsync("log")).Output.Trim().Split('\n');
        Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d UTC  approve  run {held.RunId}  by {Environment.UserName}", Assert.Single(log));

        // The same run from another account, rejected: its owner reads the reason; no board has it.
        var bob = await server.CreateAccountAsync("Bob");
        var bobs = await SubmitAndDecide(server, bob, recording);
        Assert.Equal(LeaderboardApi.Held, bobs.Status);
        // Exit code 2 marks a command that was given wrongly, while 1 marks one that could not be
        // carried out, such as the second approval above.
        Assert.Equal(2, (await server.AdminAsync("reject", bobs.RunId)).Code); // a reason is needed
        Assert.Equal(0, (await server.AdminAsync("reject", bobs.RunId, "--reason", "played by a bot")).Code);
        var seen = await server.DecidedAsync(bobs.RunId, bob.Token);
        Assert.Equal((LeaderboardApi.Rejected, "played by a bot"), (seen.Status, seen.Reason));
        // Bob's run has the same score as Ann's, so a rejected run that slipped through would show
        // up as a second entry.
        Assert.Equal(held.RunId, Assert.Single((await TopAsync(server)).Entries).RunId);
        // The newest act comes last in the log, so the end of the output is the rejection with its
        // reason in quotes.
        Assert.EndsWith($"reject  run {bobs.RunId}  by {Environment.UserName}  \"played by a bot\"", (await server.AdminAsync("log")).Output.Trim());

        // Marked as the bot's, the same run needs no review and ranks on the bots' boards only.
        var bot = await server.CreateAccountAsync("Autoplay");
        var marked = await SubmitAndDecide(server, bot, recording, markedAsBot: true);
        // The recording is the same as the held one and only the mark differs, so the mark alone
        // decides between review and ranking at once.
        Assert.Equal((LeaderboardApi.Verified, (string?)null), (marked.Status, marked.Reason));
        Assert.Equal(marked.RunId, Assert.Single((await TopAsync(server, bots: true)).Entries).RunId);
        Assert.Equal(marked.RunId, Assert.Single((await TopAsync(server, LeaderboardApi.Weekly, bots: true)).Entries).RunId);
        Assert.DoesNotContain((await TopAsync(server)).Entries, e => e.AccountId == bot.AccountId);
        var entryOfBot = await server.Client.GetAsync(LeaderboardApi.Entry(LeaderboardApi.AllTime, bot.AccountId, bots: true));
        Assert.Equal(HttpStatusCode.OK, entryOfBot.StatusCode);
        // The same account is found on the bots' board and missing from the people's, so an entry
        // lookup must say which of the two it means.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Entry(LeaderboardApi.AllTime, bot.AccountId))).StatusCode);
        // Top already ends in a query string, so another parameter can be appended. A value that
        // is neither true nor false is refused instead of being read as false.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 10) + "&bots=maybe")).StatusCode);
        // The web page: the people's boards, and the bots' on a tab of their own.
        var people = await server.Client.GetStringAsync("/");
        var bots = await server.Client.GetStringAsync("/?bots=true");
        Assert.Contains("Ann", people);
        Assert.DoesNotContain("Autoplay", people);
        Assert.Contains("href=\"/?bots=true\">Bots</a>", people);
        Assert.Contains("Autoplay", bots);
        Assert.DoesNotContain(">Ann<", bots);
        Assert.Contains("href=\"/\">People</a>", bots);
        Assert.True(await server.Store.CountsAgreeAsync(default));
        Assert.Equal(0, server.Services.GetRequiredService<StoreFailures>().Total);
    }

    /// <summary>
    /// With two reviewed places, the first run meets an empty board and would take place 1; the
    /// better second would take place 1 from it. Both are held. The third, below both, would come
    /// in at 3 and ranks without a moderator.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Runs_that_would_take_a_top_place_or_reach_the_score_are_held_and_the_rest_rank_at_once(string store)
    {
        await using var server = await Support.Stores.StartAsync(store, new Dictionary<string, string> { ["Leaderboard:Review:TopPlaces"] = "2" });
        // Recordings sorted by score, best first, each from an account of its own.
        var order = Enumerable.Range(0, Recordings.Count).OrderByDescending(Recordings.Score).ToArray();
        // Rules out a tie between the first two runs sent, since the second must beat the first to
        // be held for place 1.
        Assert.True(Recordings.Score(order[0]) > Recordings.Score(order[2]));
        var first = await SubmitAndDecide(server, await server.CreateAccountAsync("A"), Recordings.Get(order[2]));
        Assert.Equal(LeaderboardApi.Held, first.Status);
        Assert.Equal("would take place 1 of the all-time board; would take place 1 of the weekly board", first.Reason);
        // The status joins its reasons with semicolons, while the review gives each a line of its
        // own.
        Assert.Contains("  held: would take place 1 of the weekly board", (await server.AdminAsync("review")).Output);
        Assert.Equal(0, (await server.AdminAsync("approve", first.RunId)).Code);
        var second = await SubmitAndDecide(server, await server.CreateAccountAsync("B"), Recordings.Get(order[0]));
        Assert.Contains("would take place 1 of the all-time board", second.Reason);
        Assert.Equal(0, (await server.AdminAsync("approve", second.RunId)).Code);
        // A third below both takes place 3: it ranks at once.
        var third = await SubmitAndDecide(server, await server.CreateAccountAsync("C"), Recordings.Get(order[^1]));
        Assert.Equal(LeaderboardApi.Verified, third.Status);
        // The board is ordered by score, not by approval: the second run leads although the first
        // was approved before it.
        Assert.Equal([second.RunId, first.RunId, third.RunId], (await TopAsync(server)).Entries.Select(e => e.RunId));

        // A second server with only the score rule set, so the hold cannot come from a reviewed
        // place. The limit is inclusive, as the reason says "at or above".
        await using var strict = await Support.Stores.StartAsync(store, new Dictionary<string, string> { ["Leaderboard:Review:ScoreAbove"] = "1" });
        var scored = await SubmitAndDecide(strict, await strict.CreateAccountAsync("D"), Recordings.Get(order[0]));
        Assert.Equal((LeaderboardApi.Held, $"score {Recordings.Score(order[0])} at or above 1"), (scored.Status, scored.Reason));
        Assert.Equal(0, server.Services.GetRequiredService<StoreFailures>().Total);
        Assert.Equal(0, strict.Services.GetRequiredService<StoreFailures>().Total);
    }

    /// <summary>
    /// Each act is followed by a look at the boards, and undoing it must bring back the exact order
    /// and ranks from before.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Ban_hide_restore_and_rename_move_entries_on_every_board_at_once_and_the_log_keeps_each_act(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var order = Enumerable.Range(0, Recordings.Count).OrderByDescending(Recordings.Score).ToArray();
        var accounts = new List<AccountCreated>();
        var runs = new List<RunStatus>();
        // Accounts are made in order of their recordings' scores, best first, so the list of
        // account ids is also the expected board.
        for (var i = 0; i < 3; i++)
        {
            accounts.Add(await server.CreateAccountAsync("P" + i));
            runs.Add(await SubmitAndDecide(server, accounts[i], Recordings.Get(order[i])));
        }
        // The bots' board too: a marked run of the first account.
        var botRun = await SubmitAndDecide(server, accounts[0], Recordings.Get(order[3]), markedAsBot: true);
        string[] Ids(BoardPage page) => [.. page.Entries.Select(e => e.AccountId)];
        var all = accounts.Select(a => a.AccountId).ToArray();
        Assert.Equal(all, Ids(await TopAsync(server)));

        var top = accounts[0];
        Assert.Equal(0, (await server.AdminAsync("ban", top.AccountId, "--reason", "cheating")).Code);
        // Only the banned account is missing; the other two move up and keep their order.
        Assert.Equal(all[1..], Ids(await TopAsync(server)));
        Assert.Equal(all[1..], Ids(await TopAsync(server, LeaderboardApi.Weekly)));
        Assert.Empty((await TopAsync(server, bots: true)).Entries);
        // This recording goes up without a ticket minted for the account. The ban's reason in the
        // answer shows that the ban is what refused it.
        var refused = await TestServer.SubmitAsync(server.NewClient(top.Token), Recordings.Get(order[4]));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("cheating", await refused.Content.ReadAsStringAsync());
        Assert.DoesNotContain(runs[0].RunId, await server.Client.GetStringAsync("/players/" + top.AccountId));
        // Its token still reads.
        Assert.Equal(HttpStatusCode.OK, (await server.NewClient(top.Token).GetAsync(LeaderboardApi.Run(runs[0].RunId))).StatusCode);

        Assert.Equal(0, (await server.AdminAsync("unban", top.AccountId)).Code);
        var back = await TopAsync(server);
        Assert.Equal(all, Ids(back));
        // Ranks run 1, 2, 3 without a gap or a repeat, so the returning entry pushes the others
        // back down.
        Assert.Equal([1L, 2, 3], back.Entries.Select(e => e.Rank));
        Assert.Equal(botRun.RunId, Assert.Single((await TopAsync(server, bots: true)).Entries).RunId);
        Assert.Contains(runs[0].RunId, await server.Client.GetStringAsync("/players/" + top.AccountId));

        // A missing reason is refused before anything changes: the next line hides the same run
        // successfully.
        Assert.Equal(2, (await server.AdminAsync("hide", runs[1].RunId)).Code);
        Assert.Equal(0, (await server.AdminAsync("hide", runs[1].RunId, "--reason", "offensive replay")).Code);
        // Each account has one run on this board, so hiding the second one's run leaves it without
        // an entry and closes the gap.
        Assert.Equal([all[0], all[2]], Ids(await TopAsync(server)));
        // The owner can still read the hidden run and why it was hidden, while the public gets
        // NotFound for the same id.
        var hidden = await server.DecidedAsync(runs[1].RunId, accounts[1].Token);
        Assert.Equal((LeaderboardApi.Hidden, "offensive replay"), (hidden.Status, hidden.Reason));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(LeaderboardApi.Run(runs[1].RunId))).StatusCode);
        Assert.Equal(1, (await server.AdminAsync("restore", runs[0].RunId)).Code); // not hidden
        Assert.Equal(0, (await server.AdminAsync("restore", runs[1].RunId)).Code);
        Assert.Equal(all, Ids(await TopAsync(server)));

        Assert.Equal(0, (await server.AdminAsync("rename", all[2], "Renamed")).Code);
        // The run itself is untouched by a rename: its entry stays third and shows the new name at
        // once.
        Assert.Equal("Renamed", (await TopAsync(server)).Entries[2].Name);
        Assert.Equal(1, (await server.AdminAsync("ban", new string('0', 24), "--reason", "x")).Code);

        var log = (await server.AdminAsync("log")).Output.Trim().Split('\n');
        // Columns are parted by two spaces, so the act is at index 1, after the time. Five acts
        // are listed: the hide without a reason, the restore of a visible run and the ban of an
        // unknown account left nothing.
        Assert.Equal(["ban", "unban", "hide", "restore", "rename"], log.Select(l => l.Split("  ")[1]));
        Assert.Contains($"ban  account {all[0]}  by {Environment.UserName}  \"cheating\"", log[0]);
        Assert.Contains("\"Renamed\"", log[4]);
        Assert.True(await server.Store.CountsAgreeAsync(default));
        Assert.Equal(0, server.Services.GetRequiredService<StoreFailures>().Total);
    }

    /// <summary>
    /// Follows one run from a player's report through approval to a later rejection, with the limit
    /// on reports checked on the way.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_report_leaves_the_run_ranked_lists_it_for_review_and_counts_once_per_account(string store)
    {
        // Four reports an hour are spent by the watcher's blank, unknown-run, accepted and
        // repeated ones, so the fifth is turned away. The attempt without a token comes from no
        // account and takes none of the four.
        await using var server = await Support.Stores.StartAsync(store, new Dictionary<string, string> { ["Leaderboard:RateLimits:ReportsPerHour"] = "4" });
        var owner = await server.CreateAccountAsync("Owner");
        var run = await SubmitAndDecide(server, owner, Recordings.Get(0));
        var watcher = await server.CreateAccountAsync("Watcher");
        var client = server.NewClient(watcher.Token);
        async Task<HttpStatusCode> Report(HttpClient c, string runId, string reason) =>
            (await c.PostAsJsonAsync(LeaderboardApi.RunReports(runId), new ReportRequest(reason), LeaderboardJson.Default.ReportRequest)).StatusCode;

        Assert.Equal(HttpStatusCode.Unauthorized, await Report(server.Client, run.RunId, "cheating"));
        // A reason of spaces counts as no reason.
        Assert.Equal(HttpStatusCode.BadRequest, await Report(client, run.RunId, "  "));
        Assert.Equal(HttpStatusCode.NotFound, await Report(client, new string('a', 24), "cheating"));
        Assert.Equal(HttpStatusCode.Created, await Report(client, run.RunId, "looks like a bot"));
        Assert.Equal(HttpStatusCode.Conflict, await Report(client, run.RunId, "again"));
        // Every report counts against the limit, refused ones too.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Report(client, run.RunId, "and again"));
        // Reports alone do not take a run off the board; that needs a moderator's act.
        Assert.Equal(run.RunId, Assert.Single((await TopAsync(server)).Entries).RunId);

        var review = (await server.AdminAsync("review")).Output;
        // The run is listed for review while its status is still verified, so this list is not
        // limited to held runs.
        Assert.Contains($"run {run.RunId}  verified", review);
        Assert.Contains("reported: looks like a bot", review);
        // Approving a reported run keeps its place and closes its reports.
        Assert.Equal(0, (await server.AdminAsync("approve", run.RunId)).Code);
        Assert.Equal("Nothing to review.", (await server.AdminAsync("review")).Output.Trim());
        Assert.Equal(run.RunId, Assert.Single((await TopAsync(server)).Entries).RunId);
        // A ranked run rejected later leaves the boards; its owner reads why.
        Assert.Equal(0, (await server.AdminAsync("reject", run.RunId, "--reason", "seen again: a bot")).Code);
        // An earlier approval does not protect a run: a rejection still takes it down, and it was
        // the only entry.
        Assert.Empty((await TopAsync(server)).Entries);
        Assert.Equal("seen again: a bot", (await server.DecidedAsync(run.RunId, owner.Token)).Reason);
        Assert.Equal(0, server.Services.GetRequiredService<StoreFailures>().Total);
    }

    /// <summary>
    /// Bans and unbans are run against the verifying workers, so that a run may be decided while
    /// its account is banned. Whatever the interleaving, the end state must be the same as if the
    /// acts had come one at a time.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Moderation_racing_the_workers_leaves_each_account_its_best_visible_run_and_exact_counts(string store)
    {
        // The gated checker keeps the runs pending until Open is called, so they are all queued
        // before the race begins. It also counts simulations for the check at the end.
        var checker = new CountingChecker(gated: true);
        await using var server = await TestServer.StartAsync(store == Support.Stores.Postgres ? await Support.Postgres.NewDatabaseAsync() : null,
            configure: b => b.Services.AddSingleton<IReplayChecker>(checker));
        var account = await server.CreateAccountAsync("Racer");
        var other = await server.CreateAccountAsync("Other");
        var runIds = new List<string>();
        // All recordings go to one account, so it has many runs competing for its single place on
        // the board. The other account gets one run as a bystander.
        for (var i = 0; i < Recordings.Count; i++)
            runIds.Add((await server.SubmitOkAsync(account.Token, await Recordings.OnTicketAsync(server, account.AccountId, i))).RunId);
        var others = (await server.SubmitOkAsync(other.Token, await Recordings.OnTicketAsync(server, other.AccountId, 0))).RunId;
        // While the runs wait, acts on a pending run change nothing.
        Assert.Equal(1, (await server.AdminAsync("approve", runIds[0])).Code);
        // Moderating needs a decided run. This attempt fails and must leave no trace, as the run
        // is expected to be verified later.
        Assert.Equal(1, (await server.AdminAsync("hide", runIds[0], "--reason", "early")).Code);

        checker.Open();
        // Each round ends with an unban, so the account is back in good standing when the loop
        // finishes, whatever the workers did meanwhile.
        var acts = Task.Run(async () =>
        {
            for (var i = 0; i < 6; i++)
            {
                Assert.Equal(0, (await server.AdminAsync("ban", account.AccountId, "--reason", "race " + i)).Code);
                Assert.Equal(0, (await server.AdminAsync("unban", account.AccountId)).Code);
            }
        });
        // A ban must not change the verdict on a run: these are verified even if they were decided
        // during one.
        foreach (var id in runIds) Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(id, account.Token)).Status);
        // Awaiting the loop brings its failed assertions into the test and makes sure that the
        // last unban is done before the entries are read.
        await acts;
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(others, other.Token)).Status);

        // Hide whichever is best now, while nothing else moves: the next best takes its place.
        var best = Enumerable.Range(0, Recordings.Count).OrderByDescending(Recordings.Score).ToArray();
        var entry = (await server.Store.EntryAsync(BoardKey.AllTime, account.AccountId, default))!;
        // The best of all runs must be the entry, including when it was decided during a ban and
        // could not be shown then.
        Assert.Equal(Recordings.Score(best[0]), entry.Score);
        Assert.Equal(0, (await server.AdminAsync("hide", entry.RunId, "--reason", "check")).Code);
        // The store has to look through the account's remaining runs for a replacement, not just
        // drop the entry.
        Assert.Equal(Recordings.Score(best[1]), (await server.Store.EntryAsync(BoardKey.AllTime, account.AccountId, default))!.Score);
        // The bystander's single run is still its entry, so the bans of the other account did not
        // reach it.
        Assert.Equal(Recordings.Score(0), (await server.Store.EntryAsync(BoardKey.AllTime, other.AccountId, default))!.Score);
        Assert.True(await server.Store.CountsAgreeAsync(default));
        // One simulation for each of the account's runs and one for the bystander's: no run was
        // checked twice or skipped because of the race.
        Assert.Equal(Recordings.Count + 1, checker.Simulations);
        Assert.Equal(0, server.Services.GetRequiredService<StoreFailures>().Total);
    }
}
