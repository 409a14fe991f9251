using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Endpoints;

static class AccountEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost(V1.Of(LeaderboardApi.Accounts), Create).RequireRateLimiting(RateLimits.Accounts)
            .Accepts<CreateAccountRequest>("application/json").Produces<AccountCreated>(201).ProducesProblem(400);
        app.MapPatch(V1.Of(LeaderboardApi.Me), Rename).RequireAuthorization()
            .Accepts<RenameRequest>("application/json").Produces<AccountInfo>().ProducesProblem(401);
        app.MapDelete(V1.Of(LeaderboardApi.Me), Delete).RequireAuthorization().Produces(204).ProducesProblem(401);
    }

    static async Task<IResult> Create(HttpContext context, LeaderboardStore store, TimeProvider clock, RefusedWords refused)
    {
        var (request, error) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.CreateAccountRequest, context.RequestAborted);
        if (error is not null) return error;
        if (!PlayerName.TryClean(request!.Name, out var name, out var reason)) return ApiResults.Error(400, reason);
        if (refused.Refuse(name) is { } refusal) return ApiResults.Error(400, refusal);
        var id = AccountTokens.NewId();
        var (token, hash) = AccountTokens.Issue(id);
        await store.CreateAccountAsync(id, name, hash, clock.GetUtcNow(), context.RequestAborted);
        return ApiResults.Json(new AccountCreated(id, token), LeaderboardJson.Default.AccountCreated, 201);
    }

    static async Task<IResult> Rename(HttpContext context, LeaderboardStore store, RefusedWords refused)
    {
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (request, error) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.RenameRequest, context.RequestAborted);
        if (error is not null) return error;
        if (!PlayerName.TryClean(request!.Name, out var name, out var reason)) return ApiResults.Error(400, reason);
        if (refused.Refuse(name) is { } refusal) return ApiResults.Error(400, refusal);
        await store.RenameAsync(accountId, name, context.RequestAborted);
        return ApiResults.Json(new AccountInfo(accountId, name), LeaderboardJson.Default.AccountInfo);
    }

    static async Task<IResult> Delete(HttpContext context, LeaderboardStore store)
    {
        await store.DeleteAccountAsync(TokenAuthentication.AccountOf(context)!, context.RequestAborted);
        return TypedResults.NoContent();
    }

    public const string UnauthorizedMessage = "A valid \"Authorization: Bearer TOKEN\" header is needed.";

    public static IResult Unauthorized() => ApiResults.Error(401, UnauthorizedMessage);
}
