using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Endpoints;

static class DailyEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app) =>
        app.MapGet(V1.Of(LeaderboardApi.Daily), Today).RequireAuthorization().RequireRateLimiting(RateLimits.Tickets)
            .Produces<DailyCourseAnswer>().ProducesProblem(401).ProducesProblem(429);

    /// <summary>Today's course (UTC) and the account's ticket for it. Both follow from the day and the ticket key
    /// alone, so every server on the database, restarted or not, answers the same, and nothing is stored.</summary>
    static IResult Today(HttpContext context, TicketSigner signer, TimeProvider clock)
    {
        var day = DailyCourse.Today(clock.GetUtcNow().UtcDateTime);
        var ticket = signer.SignDaily(TokenAuthentication.AccountOf(context)!, day);
        return ApiResults.Json(signer.Course(day).ToAnswer(ticket), LeaderboardJson.Default.DailyCourseAnswer);
    }
}
