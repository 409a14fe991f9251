using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>"Authorization: Bearer ACCOUNT.SECRET" as ASP.NET Core's authentication: a request with a good token is
/// its account's (the claim "sub"); routes that need one say RequireAuthorization(), and a request without one
/// is answered 401 with WWW-Authenticate: Bearer and the API's one-line error.</summary>
sealed class TokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, LeaderboardStore store)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const string AccountClaim = "sub";
    public const string BannedClaim = "banned";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (AccountTokens.BearerToken(Request) is null) return AuthenticateResult.NoResult();
        var account = await AccountTokens.AuthenticateAsync(Context, store);
        // Never the token in a log line: only that one was refused.
        if (account is null) return AuthenticateResult.Fail("unknown or malformed token");
        var identity = new ClaimsIdentity([new Claim(AccountClaim, account.Id), new Claim(ClaimTypes.Name, account.Name)], SchemeName);
        // Read with the token: a banned account's request needs no second look at the store.
        if (account.Banned is { } banned) identity.AddClaim(new Claim(BannedClaim, banned));
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = SchemeName;
        await ApiResults.WriteErrorAsync(Context, StatusCodes.Status401Unauthorized, AccountEndpoints.UnauthorizedMessage);
    }

    /// <summary>Why the authenticated account is banned, or null.</summary>
    public static string? BannedOf(HttpContext context) => context.User.FindFirstValue(BannedClaim);

    /// <summary>The authenticated account of a request, or null.</summary>
    public static string? AccountOf(HttpContext context) =>
        context.User.Identity?.IsAuthenticated == true ? context.User.FindFirstValue(AccountClaim) : null;
}
