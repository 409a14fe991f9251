/*
 * Answers reads of the leaderboards: a page from the top, a page around one account, or one
 * account's entry. Each handler has Resolve turn the board name and query into a store key,
 * returns a refusal if there is one, and then asks the store. Query values are parsed by hand, so
 * a bad one is answered with a message naming the parameter. The current day and week come from
 * the injected clock.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Daily;

namespace Tarnwick.Leaderboard.Endpoints;

static class BoardEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        var boards = V1.Of(LeaderboardApi.Boards) + "/{board}";
        app.MapGet(boards + "/top", Top);
        app.MapGet(boards + "/around/{accountId}", Around);
        app.MapGet(boards + "/accounts/{accountId}", Entry);
    }

    static async Task<Results<Ok<BoardPage>, BadRequestProblem, NotFoundProblem>> Top(string board, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        // Exactly one of the three is set, so after both checks below key is not null; the other
        // handlers rely on the same rule.
        var (key, bad, missing) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        if (missing is not null) return missing;
        if (BadLimit(context, out var limit) is { } badLimit) return badLimit;
        BoardCursor? after = null;
        // A missing cursor means the first page. One that is present but cannot be decoded is a
        // 400, so a client paging through does not silently start again at the top.
        if (context.Request.Query["after"] is { Count: > 0 } cursorText)
        {
            after = BoardCursor.TryDecode(cursorText.ToString());
            if (after is null) return new BadRequestProblem("after: not a cursor this board gave.");
        }
        return Page(await store.TopAsync(key!, limit, after, context.RequestAborted));
    }

    static async Task<Results<Ok<BoardPage>, BadRequestProblem, NotFoundProblem>> Around(string board, string accountId, HttpContext context,
        LeaderboardStore store, TimeProvider clock)
    {
        var (key, bad, missing) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        if (missing is not null) return missing;
        if (BadLimit(context, out var limit) is { } badLimit) return badLimit;
        // An id of the wrong form skips the store and ends in the same 404 as an account without
        // an entry.
        var page = RunEndpoints.IsId(accountId) ? await store.AroundAsync(key!, accountId, limit, context.RequestAborted) : null;
        if (page is null) return NoEntry();
        return Page(page);
    }

    static async Task<Results<Ok<BoardEntry>, BadRequestProblem, NotFoundProblem>> Entry(string board, string accountId, HttpContext context,
        LeaderboardStore store, TimeProvider clock)
    {
        var (key, bad, missing) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        if (missing is not null) return missing;
        var entry = RunEndpoints.IsId(accountId) ? await store.EntryAsync(key!, accountId, context.RequestAborted) : null;
        if (entry is null) return NoEntry();
        return TypedResults.Ok(entry);
    }

    /// <summary>"all-time", "weekly" for this week or the ?week=2026-W52 given, "daily" for today or the ?day=2027-01-02
    /// given (UTC); with ?bots=true, its bots' twin. A bad query is told before an unknown board.</summary>
    static (string? Key, BadRequestProblem? Bad, NotFoundProblem? Missing) Resolve(string board, HttpContext context, TimeProvider clock)
    {
        var bots = false;
        // A bare "?bots=" counts as present and does not parse, so it gets the 400 too; leaving
        // the parameter out means false.
        if (context.Request.Query["bots"] is { Count: > 0 } text && !bool.TryParse(text.ToString(), out bots))
            return (null, new("bots: true or false."), null);
        var (key, bad, missing) = ResolveBoard(board, context, clock);
        // The twin is derived from the finished key, so bots combines with every board and date:
        // weekly with week=2026-W52 and bots=true gives BoardKey.Bots of that week's key. A
        // refusal passes through unchanged.
        return (bots && key is not null ? BoardKey.Bots(key) : key, bad, missing);
    }

    static (string? Key, BadRequestProblem? Bad, NotFoundProblem? Missing) ResolveBoard(string board, HttpContext context, TimeProvider clock)
    {
        // Board names are compared exactly, case included. The day and week parameters are read
        // only for the board they belong to, so all-time ignores both.
        if (board == LeaderboardApi.AllTime) return (BoardKey.AllTime, null, null);
        if (board == LeaderboardApi.DailyBoard)
        {
            if (context.Request.Query["day"] is not { Count: > 0 } dayText) return (BoardKey.Daily(DailyCourse.Today(clock.GetUtcNow().UtcDateTime)), null, null);
            return BoardKey.ParseDay(dayText.ToString()) is { } day ? (BoardKey.Daily(day), null, null) : (null, new("day: a day such as 2027-01-02."), null);
        }
        // An unknown board is a 404, while a known board with a bad date is a 400.
        if (board != LeaderboardApi.Weekly) return (null, null, new($"No board \"{Clip(board)}\": the boards are all-time, weekly and daily."));
        if (context.Request.Query["week"] is not { Count: > 0 } week) return (BoardKey.Week(clock.GetUtcNow()), null, null);
        var key = BoardKey.ParseWeek(week.ToString());
        return key is null ? (null, new("week: an ISO week such as 2026-W52."), null) : (key, null, null);
    }

    /// <summary>Null with the page size asked for (10 when none is), else the refusal.</summary>
    static BadRequestProblem? BadLimit(HttpContext context, out int limit)
    {
        limit = 10;
        if (context.Request.Query["limit"] is not { Count: > 0 } text) return null;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail to parse, while "0"
        // parses and fails the range. TryParse overwrites the default of 10, which therefore holds
        // only when no limit was given.
        if (int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= LeaderboardApi.MaxPageSize)
            return null;
        return new($"limit: a whole number from 1 to {LeaderboardApi.MaxPageSize}.");
    }

    /// <summary>
    /// The encoded cursor is what the client sends back as "after"; it is null when the store gave
    /// no next position.
    /// </summary>
    static Ok<BoardPage> Page(EntryPage page) => TypedResults.Ok(new BoardPage(page.Entries, page.Next?.Encode()));

    static NotFoundProblem NoEntry() => new("That account has no entry on this board.");

    /// <summary>
    /// Bounds how much of the caller's own text is echoed in the 404: a 60-character board name
    /// comes back as its first 40.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] : s;
}
