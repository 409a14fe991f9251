/*
 * Tests score reports and leaderboard queries as a game makes them, through the client and its
 * callbacks. Reports go into the fixture's real store and are read back with a fresh query, so
 * each test covers the whole way there and back. Six seeded rivals share the board, which is why
 * expected ranks and counts include them.
 */
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Tests.Platform.GameServices;

public sealed class ScoreAndQueryTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Runs one query to its answer and returns it even when loading failed, with the outcome in
    /// ok. Without a filter the rows of the whole board come back; with player ids only theirs do.
    /// </summary>
    LeaderboardQuery Load(out bool ok, string board = ServicesFixture.Board, params string[] filter)
    {
        var q = f.Client.CreateLeaderboardQuery();
        q.SetId(board);
        q.SetUserFilter(filter);
        ok = f.Await(q.LoadScores);
        return q;
    }

    [Fact]
    public void Reports_keep_the_best_score_and_answer_once_each()
    {
        Assert.True(f.SignInAs("Ann"));
        var answers = new List<bool>();
        // The four reports are sent without waiting in between. The lower 30 and 60 also answer
        // true, so true means the report was accepted, not that it is a new best.
        foreach (long s in new long[] { 50, 30, 70, 60 }) f.Client.ReportScore(s, ServicesFixture.Board, answers.Add);
        f.Wait(2);
        Assert.Equal([true, true, true, true], answers);

        var q = Load(out bool ok, filter: f.Client.LocalPlayer.Id);
        Assert.True(ok);
        Assert.Equal(70, q.LocalPlayerScore!.Value);
    }

    [Fact]
    public void A_query_gives_the_local_score_or_none_and_its_own_id()
    {
        Assert.True(f.SignInAs("Ann"));
        string me = f.Client.LocalPlayer.Id;

        var empty = Load(out bool ok, filter: me);
        Assert.True(ok);
        // Having no score is not a failure: the load succeeds and the score is null.
        Assert.Null(empty.LocalPlayerScore);
        Assert.Empty(empty.Scores);
        Assert.Equal(ServicesFixture.Board, empty.Id);

        Assert.True(f.Await(done => f.Client.ReportScore(70, ServicesFixture.Board, done)));
        var q = Load(out ok, filter: me);
        Assert.True(ok);
        // The rank counts the whole board, although the filter leaves just one row.
        Assert.Equal(new LeaderboardEntry(me, "Ann", 70, 3), q.LocalPlayerScore); // the rivals' 148 and 96 are ahead
        Assert.Equal([me], q.Scores.Select(s => s.PlayerId));
    }

    [Fact]
    public void A_fresh_store_shows_the_rivals_and_a_relaunch_neither_adds_nor_changes_them()
    {
        Assert.True(f.SignInAs("Ann"));
        var first = Load(out _).Scores;
        // Ann is signed in but has reported nothing, so she has no row.
        Assert.Equal(6, first.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6], first.Select(s => s.Rank));
        f.Relaunch();
        Assert.True(f.Await(done => f.Client.Authenticate(done, silent: true)));
        Assert.Equal(first, Load(out _).Scores);
    }

    [Fact]
    public void Of_equal_scores_the_earlier_run_ranks_first_as_on_the_online_boards()
    {
        Assert.True(f.SignInAs("Ann"));
        // Ties with the rival on 96. The order becomes 148, the rival's 96, Ann's 96, then 63, and
        // equal scores still get separate ranks 2 and 3.
        Assert.True(f.Await(done => f.Client.ReportScore(96, ServicesFixture.Board, done)));
        var scores = Load(out _).Scores;
        Assert.Equal([1, 2, 3, 4], scores.Take(4).Select(s => s.Rank));
        Assert.Equal(96, scores[1].Value);
        Assert.NotEqual("Ann", scores[1].DisplayName);
        Assert.Equal("Ann", scores[2].DisplayName);
    }

    [Theory]
    [InlineData(false, ServicesFixture.Board)]
    [InlineData(true, "CgkIUnknownEAIQAQ")]
    [InlineData(true, "")]
    public void Reports_and_queries_fail_without_a_player_or_a_known_board(bool signedIn, string board)
    {
        if (signedIn) Assert.True(f.SignInAs("Ann"));
        Assert.False(f.Await(done => f.Client.ReportScore(10, board, done)));
        var q = Load(out bool ok, board);
        Assert.False(ok);
        // A failed load leaves the query unloaded, so callers can tell it from an empty board.
        Assert.False(q.IsLoaded);
    }
}
