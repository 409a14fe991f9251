using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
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
        app.MapPost(V1.Of(LeaderboardApi.Tickets), Issue).RequireAccount().RequireRateLimiting(RateLimits.Tickets);
        app.MapGet(V1.Of(LeaderboardApi.Daily), Daily).RequireAccount().RequireRateLimiting(RateLimits.Tickets);
    }

    /// <summary>The server picks the seed, so nobody can search offline for a lucky one.</summary>
    static async Task<Created<TicketIssued>> Issue(HttpContext context, LeaderboardStore store, TicketSigner signer, TimeProvider clock, LeaderboardSettings settings)
    {
        var claims = new TicketClaims(AccountTokens.NewId(), TokenAuthentication.AccountOf(context)!, RandomNumberGenerator.GetInt32(1, int.MaxValue),
            clock.GetUtcNow().Add(settings.TicketLifetime));
        var expires = DateTimeOffset.FromUnixTimeSeconds(claims.ExpiresAt.ToUnixTimeSeconds());
        claims = claims with { ExpiresAt = expires };
        await store.AddTicketAsync(claims.TicketId, claims.AccountId, claims.Seed, claims.ExpiresAt, context.RequestAborted);
        return TypedResults.Created((string?)null, new TicketIssued(signer.Sign(claims), claims.Seed, claims.ExpiresAt));
    }

    /// <summary>Today's course (UTC) and the account's ticket for it. Both follow from the day and the ticket key
    /// alone, so every server on the database, restarted or not, answers the same, and nothing is stored.</summary>
    static Ok<DailyCourseAnswer> Daily(HttpContext context, TicketSigner signer, TimeProvider clock)
    {
        var day = DailyCourse.Today(clock.GetUtcNow().UtcDateTime);
        var ticket = signer.SignDaily(TokenAuthentication.AccountOf(context)!, day);
        return TypedResults.Ok(signer.Course(day).ToAnswer(ticket));
    }
}
