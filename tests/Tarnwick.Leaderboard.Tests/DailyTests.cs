/*
 * Records three attempts on one fixed day's course, then submits them under different tickets and
 * reads back how the server ranks, holds or refuses them. Each test starts its own server, gives
 * it the key that the recordings' course was derived from, creates accounts, rewrites a replay's
 * header to carry the wanted ticket, and waits for the decision before it looks at a board. Only
 * the recordings are shared between tests, and they are made on first use. The last test starts
 * separate server processes on one data folder instead, and compares the courses they hand out.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;
using Tarnwick.Tests.Daily;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The daily run on the server: one course a day from the ticket key, a ticket for any number of attempts,
/// a board per day (and its bots' twin), and daily runs that are not the day's refused with their reason.</summary>
public class DailyTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    static readonly DateOnly Day = new(2027, 1, 2);
    /// <summary>
    /// Midday of Day in UTC, so the few minutes by which a test moves its clock never reach another
    /// day's board.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The server derives its course from this key just as DailyGame does. Under any other key the
    /// recorded attempts would not be on the server's course and would be refused.
    /// </summary>
    static readonly Dictionary<string, string> WithGameKey = new() { ["Leaderboard:TicketKey"] = Convert.ToBase64String(DailyGame.Key) };

    // Daily attempts on the test key's course of 2027-01-02, played once for the whole class.
    static readonly Lazy<byte[][]> Attempts = new(() => [.. new long[] { 11, 12, 13 }.Select(seed =>
    {
        // The course is the same for all three attempts and only the seed passed beside it
        // differs, so the runs are distinct yet belong on one board. Each game is disposed before
        // the next is created.
        using var game = new DailyGame(DailyGame.Course(), seed, slip: 0.3f);
        return game.PlayOut();
    })]);

    /// <summary>
    /// Changes the ticket and the bot flag in the header and leaves the recorded day, seed and
    /// claimed score as they were played. This lets one recording serve several accounts; i must be
    /// 0, 1 or 2.
    /// </summary>
    static byte[] Attempt(int i, string? ticket, bool bot = false) =>
        GameRuns.Rewrite(Attempts.Value[i], h => h with { Ticket = ticket, PlayedByBot = bot });

    /// <summary>
    /// The route must bring no query of its own, because the day already opens one: "top" with bots
    /// set ends in top?day=2027-01-02&amp;bots=true.
    /// </summary>
    static string DailyBoard(string route, bool bots = false) => $"{LeaderboardApi.Boards}/{LeaderboardApi.DailyBoard}/{route}?day=2027-01-02" + (bots ? "&bots=true" : "");

    [Theory, MemberData(nameof(Stores))]
    public async Task Every_attempt_on_the_day_ticket_is_a_run_of_its_own_and_the_best_ranks_on_that_day_board_only(string store)
    {
        // The server takes its time from this clock, so its today is 2027-01-02 whenever the test
        // is run.
        var clock = new ManualClock(Noon);
        await using var server = await Support.Stores.StartAsync(store, WithGameKey, clock);
        var me = await server.CreateAccountAsync("Daily");
        var daily = await server.NewClient(me.Token).GetFromJsonAsync(LeaderboardApi.Daily, LeaderboardJson.Default.DailyCourseAnswer);
        // Everything below rests on this: the attempts were played on the locally derived course,
        // and the server can verify them only if its own course is the same.
        Assert.True(DailyCourse.FromAnswer(daily!, out _)!.SameAs(DailyGame.Course()), "the server's course is not the game's derivation of the day");

        var runs = new List<(string RunId, int Score)>();
        for (var i = 0; i < Attempts.Value.Length; i++)
        {
            // The three attempts arrive at 12:05, 12:10 and 12:15. Each is decided before the next
            // is sent.
            clock.Advance(TimeSpan.FromMinutes(5));
            // All attempts carry the one ticket fetched above, so the second and third show that
            // submitting a run does not use it up.
            var accepted = await server.SubmitOkAsync(me.Token, Attempt(i, daily!.Ticket));
            var decided = await server.DecidedAsync(accepted.RunId, me.Token);
            Assert.True(decided.Status == LeaderboardApi.Verified, $"attempt {i}: {decided.Status} ({decided.Reason})");
            runs.Add((accepted.RunId, decided.Score!.Value));
        }
        // Had the server taken a later attempt for a repeat of an earlier one, it would have
        // answered with the same run id and the distinct count would fall below three.
        Assert.Equal(runs.Count, runs.Select(r => r.RunId).Distinct().Count());
        // The sort is stable, so of two equal scores the earlier attempt is expected to rank: 40,
        // 55, 55 would pick the second run.
        var best = runs.OrderByDescending(r => r.Score).First();

        var client = server.NewClient();
        var top = await client.GetFromJsonAsync(DailyBoard("top"), LeaderboardJson.Default.BoardPage);
        // Three runs were verified, but an account holds one entry on a board, the one of its best
        // run.
        var entry = Assert.Single(top!.Entries);
        Assert.Equal((1L, me.AccountId, best.Score, best.RunId), (entry.Rank, entry.AccountId, entry.Score, entry.RunId));
        Assert.Equal(best.RunId, (await client.GetFromJsonAsync(DailyBoard("accounts/" + me.AccountId), LeaderboardJson.Default.BoardEntry))!.RunId);
        Assert.Single((await client.GetFromJsonAsync(DailyBoard("around/" + me.AccountId), LeaderboardJson.Default.BoardPage))!.Entries);
        // Today is the default day; another day's board is its own.
        Assert.Single((await client.GetFromJsonAsync($"{LeaderboardApi.Boards}/daily/top", LeaderboardJson.Default.BoardPage))!.Entries);
        Assert.Empty((await client.GetFromJsonAsync($"{LeaderboardApi.Boards}/daily/top?day=2027-01-01", LeaderboardJson.Default.BoardPage))!.Entries);
        // Month 13 is no date, and the server must say so instead of answering with an empty
        // board.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync($"{LeaderboardApi.Boards}/daily/top?day=2027-13-01")).StatusCode);
        // A daily run is no run on a seed of the server's own: it stays off the all-time and weekly boards.
        Assert.Null(await server.Store.EntryAsync(BoardKey.AllTime, me.AccountId, default));
        Assert.Null(await server.Store.EntryAsync(BoardKey.Week(Noon), me.AccountId, default));

        // The bot's attempts rank on the daily board's twin, never on the people's.
        var bot = await server.CreateAccountAsync("DailyBot");
        // Signed directly with the server's own signer, which makes it as valid as a ticket asked
        // for over HTTP.
        var botTicket = server.Signer.SignDaily(bot.AccountId, Day);
        // This is the recording the person already sent as the first attempt. Under another
        // account and with the bot flag it must still be verified as a run of the bot's.
        var botRun = await server.SubmitOkAsync(bot.Token, Attempt(0, botTicket, bot: true));
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(botRun.RunId, bot.Token)).Status);
        var twin = await client.GetFromJsonAsync(DailyBoard("top", bots: true), LeaderboardJson.Default.BoardPage);
        Assert.Equal(bot.AccountId, Assert.Single(twin!.Entries).AccountId);
        Assert.Single((await client.GetFromJsonAsync(DailyBoard("top"), LeaderboardJson.Default.BoardPage))!.Entries);

        // The web page: today's board and the seven days before it, people's and bots' apart, under the same policy.
        foreach (var (path, account) in new[] { ("/", me.AccountId), ("/?bots=true", bot.AccountId) })
        {
            var page = await client.GetAsync(path);
            var html = await page.Content.ReadAsStringAsync();
            // Single also demands that the header is sent exactly once.
            Assert.Equal(Pages.BoardPages.ContentSecurityPolicy, page.Headers.GetValues("Content-Security-Policy").Single());
            Assert.DoesNotContain("<script", html);
            // The lazy match with Singleline ends at the first closing tag, so it holds today's
            // section alone. A greedy one would run on into the earlier days, and a player link
            // found there would pass for today's.
            var today = System.Text.RegularExpressions.Regex.Match(html, "<section id=\"daily\"><h2>Today \\(2027-01-02\\)</h2>(.*?)</section>",
                System.Text.RegularExpressions.RegexOptions.Singleline);
            Assert.True(today.Success, path);
            Assert.Contains($"href=\"/players/{account}\"", today.Value);
            // Steps 1 to 7 cover 2027-01-01 back to 2026-12-26; the section for 2026-12-25, eight
            // days back, must be missing.
            for (var back = 1; back <= 7; back++) Assert.Contains($"<section id=\"daily-{Day.AddDays(-back):yyyy-MM-dd}\">", html);
            Assert.DoesNotContain($"<section id=\"daily-{Day.AddDays(-8):yyyy-MM-dd}\">", html);
        }

        // Moderation rebuilds entries from the runs: a hidden and restored daily run comes back to its day's board.
        Assert.Equal(0, (await server.AdminAsync("hide", best.RunId, "--reason", "look")).Code);
        // With the best run hidden, the account's entry may fall to another of its attempts or be
        // gone, hence the null-tolerant comparison. After the restore the entry must exist and be
        // the best run again.
        Assert.NotEqual(best.RunId, (await server.Store.EntryAsync(BoardKey.Daily(Day), me.AccountId, default))?.RunId);
        Assert.Equal(0, (await server.AdminAsync("restore", best.RunId)).Code);
        Assert.Equal(best.RunId, (await server.Store.EntryAsync(BoardKey.Daily(Day), me.AccountId, default))!.RunId);
        Assert.Null(await server.Store.EntryAsync(BoardKey.AllTime, me.AccountId, default));
        Assert.True(await server.Store.CountsAgreeAsync(default));
    }

    [Fact]
    public async Task A_daily_run_that_would_take_a_top_place_of_its_day_waits_for_review_and_the_bot_twin_does_not()
    {
        // The settings are a copy with one more key, since WithGameKey is shared by the other
        // tests. With three places under review, the first run on an empty board would take place
        // 1 and so is held.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string>(WithGameKey) { ["Leaderboard:Review:TopPlaces"] = "3" },
            clock: new ManualClock(Noon));
        var person = await server.CreateAccountAsync("Person");
        var run = await server.SubmitOkAsync(person.Token, Attempt(0, server.Signer.SignDaily(person.AccountId, Day)));
        var held = await server.DecidedAsync(run.RunId, person.Token);
        Assert.Equal(LeaderboardApi.Held, held.Status);
        Assert.Contains("would take place 1 of the daily board", held.Reason);
        // A held run has no entry at all until it is approved; the approval below is what puts it
        // in first place.
        Assert.Null(await server.Store.EntryAsync(BoardKey.Daily(Day), person.AccountId, default));
        Assert.Equal(0, (await server.AdminAsync("approve", run.RunId)).Code);
        Assert.Equal(1, (await server.Store.EntryAsync(BoardKey.Daily(Day), person.AccountId, default))!.Rank);

        var bot = await server.CreateAccountAsync("Bot");
        // The same recording would also come first on the empty bots' board, yet it is verified at
        // once, so the review setting does not hold bots' runs.
        var botRun = await server.SubmitOkAsync(bot.Token, Attempt(0, server.Signer.SignDaily(bot.AccountId, Day), bot: true));
        Assert.Equal(LeaderboardApi.Verified, (await server.DecidedAsync(botRun.RunId, bot.Token)).Status);
    }

    [Fact]
    public async Task A_run_on_the_wrong_ticket_or_another_day_course_is_refused_on_arrival_and_by_the_verifier_with_its_reason()
    {
        await using var server = await TestServer.StartAsync(settings: WithGameKey, clock: new ManualClock(Noon));
        var me = await server.CreateAccountAsync("Me");
        var other = await server.CreateAccountAsync("Other");
        var course = DailyGame.Course();
        var ordinary = Recordings.Get(0);
        var ordinarySeed = GameRuns.Header(ordinary).Seed;
        // Tickets signed under this random key are well formed, but their signature does not match
        // the server's key.
        var otherKey = new TicketSigner(RandomNumberGenerator.GetBytes(32));
        // Each case pairs a replay with the reason it must be refused for. The ticket of
        // 2027-01-03 on the untouched run fails on the two days; once the header claims 2027-01-03
        // as well, the days agree and the course itself gives it away. The ticket of 2026-12-30 is
        // of another day too, but its expiry is the reason expected.
        var cases = new List<(string Name, byte[] Replay, string Reason)>
        {
            ("an ordinary ticket on a daily run", Attempt(0, await server.MintTicketAsync(me.AccountId, course.Seed)), "an ordinary ticket on a daily run"),
            ("a daily ticket on an ordinary run", GameRuns.Rewrite(ordinary, h => h with { Ticket = server.Signer.SignDaily(me.AccountId, Day) }),
                "a daily ticket on an ordinary run"),
            ("another day's ticket", Attempt(0, server.Signer.SignDaily(me.AccountId, Day.AddDays(1))), "daily ticket of 2027-01-03 on a run of 2027-01-02"),
            ("a run claiming another day's course", GameRuns.Rewrite(Attempt(0, server.Signer.SignDaily(me.AccountId, Day.AddDays(1))),
                h => h with { Day = Day.AddDays(1) }), "not the day's course"),
            ("another seed under the day's name", GameRuns.Rewrite(Attempt(0, server.Signer.SignDaily(me.AccountId, Day)), h => h with { Seed = h.Seed + 1 }),
                "not the day's course"),
            ("another account's daily ticket", Attempt(0, server.Signer.SignDaily(other.AccountId, Day)), "ticket of another account"),
            ("a daily ticket of another server", Attempt(0, otherKey.SignDaily(me.AccountId, Day)), "forged ticket"),
            ("an expired daily ticket", Attempt(0, server.Signer.SignDaily(me.AccountId, Day.AddDays(-3))), "ticket expired"),
        };
        // Guards the first two cases: they mean something only if the ordinary recording is not on
        // the daily course's seed.
        Assert.NotEqual(course.Seed, ordinarySeed);
        // It shares the server's signer, so it judges the tickets by the same key. It is called
        // directly because the server refuses these runs on arrival.
        var verifier = new RunVerifier(new GameReplayChecker(), server.Signer);
        foreach (var (name, replay, reason) in cases)
        {
            // On arrival: refused from its header alone, before any worker simulates it.
            var accepted = await server.SubmitOkAsync(me.Token, replay);
            Assert.True(accepted.Status == LeaderboardApi.Rejected, $"{name}: {accepted.Status}");
            var decided = await server.DecidedAsync(accepted.RunId, me.Token);
            Assert.Contains(reason, decided.Reason);
            // And by the verifier, should such a run reach a worker.
            var outcome = verifier.Decide(new PendingRun("r", me.AccountId, replay, Noon));
            Assert.False(outcome.Verified, name);
            Assert.Contains(reason, outcome.Reason);
        }
        Assert.Empty((await server.NewClient().GetFromJsonAsync(DailyBoard("top"), LeaderboardJson.Default.BoardPage))!.Entries);
    }

    [Fact]
    public async Task The_daily_answer_needs_an_account_and_names_the_account_own_ticket()
    {
        await using var server = await TestServer.StartAsync(settings: WithGameKey, clock: new ManualClock(Noon));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.NewClient().GetAsync(LeaderboardApi.Daily)).StatusCode);
        var a = await server.CreateAccountAsync("A");
        var b = await server.CreateAccountAsync("B");
        var forA = await server.NewClient(a.Token).GetFromJsonAsync(LeaderboardApi.Daily, LeaderboardJson.Default.DailyCourseAnswer);
        var forB = await server.NewClient(b.Token).GetFromJsonAsync(LeaderboardApi.Daily, LeaderboardJson.Default.DailyCourseAnswer);
        Assert.Equal("2027-01-02", forA!.Day);
        // Both tickets are set to the same value first, so the comparison covers the day and the
        // course only. The tickets themselves must differ, as the next assertion checks.
        Assert.Equal(forA with { Ticket = "" }, forB! with { Ticket = "" }, DailyAnswers.Same);
        Assert.NotEqual(forA.Ticket, forB.Ticket);
        Assert.Equal(a.AccountId, server.Signer.Read(forA.Ticket, out _)!.AccountId);
    }

    [Fact]
    public async Task Two_server_processes_on_one_database_and_a_restarted_one_hand_out_the_same_course()
    {
        using var folder = new TempFolder();
        using var a = await ServerProcess.StartAsync(folder.Path);
        using var b = await ServerProcess.StartAsync(folder.Path);
        using var http = new HttpClient { BaseAddress = a.Address };
        var made = await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("Twice"), LeaderboardJson.Default.CreateAccountRequest);
        var account = (await made.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
        // The account was created through the first server, but its token is good on each process
        // because they share the data folder.
        async Task<DailyCourseAnswer> Ask(ServerProcess server)
        {
            using var client = new HttpClient { BaseAddress = server.Address };
            client.DefaultRequestHeaders.Authorization = new("Bearer", account.Token);
            return (await client.GetFromJsonAsync(LeaderboardApi.Daily, LeaderboardJson.Default.DailyCourseAnswer))!;
        }
        var first = await Ask(a);
        var fromB = await Ask(b);
        // Both processes are gone before the new one starts, so whatever it answers can come only
        // from the folder and the clock.
        a.Kill();
        b.Kill();
        using var restarted = await ServerProcess.StartAsync(folder.Path);
        var again = await Ask(restarted);
        // The course is the key's derivation of the day, nothing that a process keeps for itself.
        var key = File.ReadAllBytes(Path.Combine(folder.Path, TicketKey.FileName));
        // These processes run on the real clock, so the expected course is derived for the current
        // UTC day, from the key file in their folder.
        var expected = DailyCourse.For(DailyCourse.Today(DateTime.UtcNow), key);
        foreach (var answer in new[] { first, fromB, again })
            Assert.True(DailyCourse.FromAnswer(answer, out _)!.SameAs(expected), $"{answer.Day} {answer.Seed}");
        // An equal ticket after the restart shows that signing is repeatable: the same account,
        // day and key give the same text.
        Assert.Equal(first.Ticket, again.Ticket);
    }

    /// <summary>
    /// Compares the spawns element by element, since the equality a record generates would fall
    /// back on that of the collections, which is commonly by reference. Two nulls count as
    /// different here.
    /// </summary>
    sealed class DailyAnswers : IEqualityComparer<DailyCourseAnswer>
    {
        public static readonly DailyAnswers Same = new();

        public bool Equals(DailyCourseAnswer? x, DailyCourseAnswer? y) => x is not null && y is not null && x.Day == y.Day && x.Seed == y.Seed
            && x.RedShape == y.RedShape && x.BlueShape == y.BlueShape && x.RedSpawns.SequenceEqual(y.RedSpawns) && x.BlueSpawns.SequenceEqual(y.BlueSpawns)
            && x.Ticket == y.Ticket;

        /// <summary>
        /// The seed alone is enough: answers that are equal have equal seeds, so their hashes agree
        /// too.
        /// </summary>
        public int GetHashCode(DailyCourseAnswer obj) => obj.Seed.GetHashCode();
    }
}
