using System.Globalization;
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
        app.MapGet(boards + "/top", Top).Produces<BoardPage>().ProducesProblem(400).ProducesProblem(404);
        app.MapGet(boards + "/around/{accountId}", Around).Produces<BoardPage>().ProducesProblem(404);
        app.MapGet(boards + "/accounts/{accountId}", Entry).Produces<BoardEntry>().ProducesProblem(404);
    }

    static async Task<IResult> Top(string board, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var (key, bad) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        if (!TryLimit(context, out var limit, out var error)) return error!;
        BoardCursor? after = null;
        if (context.Request.Query["after"] is { Count: > 0 } cursorText)
        {
            after = BoardCursor.TryDecode(cursorText.ToString());
            if (after is null) return ApiResults.Error(400, "after: not a cursor this board gave.");
        }
        return Page(await store.TopAsync(key!, limit, after, context.RequestAborted));
    }

    static async Task<IResult> Around(string board, string accountId, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var (key, bad) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        if (!TryLimit(context, out var limit, out var error)) return error!;
        var page = RunEndpoints.IsId(accountId) ? await store.AroundAsync(key!, accountId, limit, context.RequestAborted) : null;
        return page is null ? NoEntry() : Page(page);
    }

    static async Task<IResult> Entry(string board, string accountId, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var (key, bad) = Resolve(board, context, clock);
        if (bad is not null) return bad;
        var entry = RunEndpoints.IsId(accountId) ? await store.EntryAsync(key!, accountId, context.RequestAborted) : null;
        return entry is null ? NoEntry() : ApiResults.Json(entry, LeaderboardJson.Default.BoardEntry);
    }

    /// <summary>"all-time", "weekly" for this week or the ?week=2026-W52 given, "daily" for today or the ?day=2027-01-02
    /// given (UTC); with ?bots=true, its bots' twin.</summary>
    static (string? Key, IResult? Error) Resolve(string board, HttpContext context, TimeProvider clock)
    {
        var bots = false;
        if (context.Request.Query["bots"] is { Count: > 0 } text && !bool.TryParse(text.ToString(), out bots))
            return (null, ApiResults.Error(400, "bots: true or false."));
        var (key, error) = ResolveBoard(board, context, clock);
        return (bots && key is not null ? BoardKey.Bots(key) : key, error);
    }

    static (string? Key, IResult? Error) ResolveBoard(string board, HttpContext context, TimeProvider clock)
    {
        if (board == LeaderboardApi.AllTime) return (BoardKey.AllTime, null);
        if (board == LeaderboardApi.DailyBoard)
        {
            if (context.Request.Query["day"] is not { Count: > 0 } dayText) return (BoardKey.Daily(DailyCourse.Today(clock.GetUtcNow().UtcDateTime)), null);
            return BoardKey.ParseDay(dayText.ToString()) is { } day ? (BoardKey.Daily(day), null) : (null, ApiResults.Error(400, "day: a day such as 2027-01-02."));
        }
        if (board != LeaderboardApi.Weekly) return (null, ApiResults.Error(404, $"No board \"{Clip(board)}\": the boards are all-time, weekly and daily."));
        if (context.Request.Query["week"] is not { Count: > 0 } week) return (BoardKey.Week(clock.GetUtcNow()), null);
        var key = BoardKey.ParseWeek(week.ToString());
        return key is null ? (null, ApiResults.Error(400, "week: an ISO week such as 2026-W52.")) : (key, null);
    }

    static bool TryLimit(HttpContext context, out int limit, out IResult? error)
    {
        limit = 10;
        error = null;
        if (context.Request.Query["limit"] is not { Count: > 0 } text) return true;
        if (int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= LeaderboardApi.MaxPageSize)
            return true;
        error = ApiResults.Error(400, $"limit: a whole number from 1 to {LeaderboardApi.MaxPageSize}.");
        return false;
    }

    static IResult Page(EntryPage page) =>
        ApiResults.Json(new BoardPage(page.Entries, page.Next?.Encode()), LeaderboardJson.Default.BoardPage);

    static IResult NoEntry() => ApiResults.Error(404, "That account has no entry on this board.");

    static string Clip(string s) => s.Length > 40 ? s[..40] : s;
}
