using System.Security.Cryptography;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Endpoints;

static class TicketEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost(V1.Of(LeaderboardApi.Tickets), Issue).RequireAuthorization().RequireRateLimiting(RateLimits.Tickets)
            .Produces<TicketIssued>(201).ProducesProblem(401).ProducesProblem(429);
        app.MapGet(V1.Of(LeaderboardApi.Daily), Daily).RequireAuthorization().RequireRateLimiting(RateLimits.Tickets)
            .Produces<DailyCourseAnswer>().ProducesProblem(401).ProducesProblem(429);
    }

    /// <summary>The server picks the seed, so nobody can search offline for a lucky one.</summary>
    static async Task<IResult> Issue(HttpContext context, LeaderboardStore store, TicketSigner signer, TimeProvider clock, LeaderboardSettings settings)
    {
        var claims = new TicketClaims(AccountTokens.NewId(), TokenAuthentication.AccountOf(context)!, RandomNumberGenerator.GetInt32(1, int.MaxValue),
            clock.GetUtcNow().Add(settings.TicketLifetime));
        var expires = DateTimeOffset.FromUnixTimeSeconds(claims.ExpiresAt.ToUnixTimeSeconds());
        claims = claims with { ExpiresAt = expires };
        await store.AddTicketAsync(claims.TicketId, claims.AccountId, claims.Seed, claims.ExpiresAt, context.RequestAborted);
        return ApiResults.Json(new TicketIssued(signer.Sign(claims), claims.Seed, claims.ExpiresAt), LeaderboardJson.Default.TicketIssued, 201);
    }

    /// <summary>Today's course (UTC) and the account's ticket for it. Both follow from the day and the ticket key
    /// alone, so every server on the database, restarted or not, answers the same, and nothing is stored.</summary>
    static IResult Daily(HttpContext context, TicketSigner signer, TimeProvider clock)
    {
        var day = DailyCourse.Today(clock.GetUtcNow().UtcDateTime);
        var ticket = signer.SignDaily(TokenAuthentication.AccountOf(context)!, day);
        return ApiResults.Json(signer.Course(day).ToAnswer(ticket), LeaderboardJson.Default.DailyCourseAnswer);
    }
}
