/*
 * Follows a daily course from the leaderboard's answer to the copy kept on disk. One test lets two
 * accounts fetch through a LeaderboardClient wired to an in-memory server, compares both courses
 * with one computed locally, then passes the answer through DailyStore. The other spoils one field
 * of a good answer and checks the reason given. The server's day is set by hand, so the results
 * don't depend on the real date.
 */
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Logging;
using Tarnwick.Services.Online;
using Tarnwick.Tests.Daily;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

public class DailyFetchTests
{
    [Fact]
    public async Task Two_accounts_get_the_same_course_and_it_is_kept_for_the_day()
    {
        var server = new FakeLeaderboardServer { Today = static () => new DateOnly(2027, 1, 2) };
        using var client = new LeaderboardClient(FakeLeaderboardServer.Address, server);
        var ann = (await client.CreateAccount("Ann")).Value!;
        var bob = (await client.CreateAccount("Bob")).Value!;
        var forAnn = await client.Daily(ann.Token);
        var forBob = await client.Daily(bob.Token);
        Assert.True(forAnn.IsOk, forAnn.Reason);
        var a = DailyCourse.FromAnswer(forAnn.Value!, out var reason)!;
        Assert.Null(reason);
        var b = DailyCourse.FromAnswer(forBob.Value!, out _)!;
        Assert.True(a.SameAs(b));
        Assert.True(a.SameAs(DailyCourse.For(new DateOnly(2027, 1, 2), server.DailyKey)));
        // Only the ticket is personal: the courses match although the two answers are separate.
        Assert.NotEqual(forAnn.Value!.Ticket, forBob.Value!.Ticket);

        // Kept across a restart, for that day and account only; the next day's replaces it.
        using var folder = new TempFolder();
        var log = new MemoryLog();
        Assert.True(new DailyStore(folder.Path, log).Keep(FakeLeaderboardServer.Address.ToString(), ann.AccountId, forAnn.Value!));
        // A second store over the same folder knows only what the first one wrote, which is how a
        // restart is played here.
        var store = new DailyStore(folder.Path, log);
        var kept = store.Find(FakeLeaderboardServer.Address.ToString(), ann.AccountId, a.Day);
        Assert.NotNull(kept);
        Assert.True(kept.Value.Course.SameAs(a));
        Assert.Equal(forAnn.Value.Ticket, kept.Value.Ticket);
        Assert.Null(store.Find(FakeLeaderboardServer.Address.ToString(), bob.AccountId, a.Day));
        Assert.Null(store.Find(FakeLeaderboardServer.Address.ToString(), ann.AccountId, a.Day.AddDays(1)));
        server.Today = static () => new DateOnly(2027, 1, 3);
        // Same server and account but 3 January, so the old day's entry must give way to the new
        // one.
        store.Keep(FakeLeaderboardServer.Address.ToString(), ann.AccountId, (await client.Daily(ann.Token)).Value!);
        Assert.Null(store.Find(FakeLeaderboardServer.Address.ToString(), ann.AccountId, a.Day));
        Assert.NotNull(store.Find(FakeLeaderboardServer.Address.ToString(), ann.AccountId, a.Day.AddDays(1)));
    }

    [Theory]
    [InlineData("2027-13-01", "red-circle", "names no day")]
    [InlineData("2027-01-02", "red-nothing", "shapes this game does not know")]
    public void An_answer_that_is_no_course_is_refused_with_why(string day, string redShape, string why)
    {
        var good = DailyCourse.For(new DateOnly(2027, 1, 2), DailyGame.Key).ToAnswer("t");
        // The row with month 13 differs from the good day and keeps the good shape; the row with
        // the good day takes red-nothing. One thing is wrong at a time, so the reason can be
        // matched to it.
        var answer = good with { Day = day, RedShape = day == good.Day ? redShape : good.RedShape };
        Assert.Null(DailyCourse.FromAnswer(answer, out var reason));
        Assert.Contains(why, reason);
    }
}
