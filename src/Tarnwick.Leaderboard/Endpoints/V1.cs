namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>The API's routes live in one group, "/v1"; the paths both sides share (LeaderboardApi) are full paths.</summary>
static class V1
{
    public const string Prefix = "/v1";

    public static string Of(string path) =>
        path.StartsWith(Prefix + "/", StringComparison.Ordinal) ? path[Prefix.Length..] : throw new ArgumentException($"{path} is not under {Prefix}");

    /// <summary>The group. Beside what each handler's type declares, any of its routes may answer 429 (every request
    /// counts against its address) and 503 (the store is busy or unreachable).</summary>
    public static RouteGroupBuilder MapGroup(IEndpointRouteBuilder app) =>
        app.MapGroup(Prefix).ProducesProblem(StatusCodes.Status429TooManyRequests).ProducesProblem(StatusCodes.Status503ServiceUnavailable);

    /// <summary>The route needs a good bearer token; without one the authentication's challenge answers 401.</summary>
    public static RouteHandlerBuilder RequireAccount(this RouteHandlerBuilder route) =>
        route.RequireAuthorization().ProducesProblem(StatusCodes.Status401Unauthorized);
}
