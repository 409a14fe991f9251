using System.Security.Cryptography;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Endpoints;

static class TicketEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app) =>
        app.MapPost(V1.Of(LeaderboardApi.Tickets), Issue).RequireAuthorization().RequireRateLimiting(RateLimits.Tickets)
            .Produces<TicketIssued>(201).ProducesProblem(401).ProducesProblem(429);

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
}
