using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Endpoints;

static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(LeaderboardApi.Accounts, Create).RequireRateLimiting(RateLimits.Accounts)
            .Accepts<CreateAccountRequest>("application/json").Produces<AccountCreated>(201).Produces<ApiError>(400);
        app.MapPatch(LeaderboardApi.Me, Rename)
            .Accepts<RenameRequest>("application/json").Produces<AccountInfo>().Produces<ApiError>(401);
        app.MapDelete(LeaderboardApi.Me, Delete).Produces(204).Produces<ApiError>(401);
    }

    static async Task<IResult> Create(HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var (request, error) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.CreateAccountRequest, context.RequestAborted);
        if (error is not null) return error;
        if (!PlayerName.TryClean(request!.Name, out var name, out var reason)) return ApiResults.Error(400, reason);
        var id = AccountTokens.NewId();
        var (token, hash) = AccountTokens.Issue(id);
        await store.CreateAccountAsync(id, name, hash, clock.GetUtcNow(), context.RequestAborted);
        return ApiResults.Json(new AccountCreated(id, token), LeaderboardJson.Default.AccountCreated, 201);
    }

    static async Task<IResult> Rename(HttpContext context, LeaderboardStore store)
    {
        var account = await AccountTokens.AuthenticateAsync(context, store);
        if (account is null) return Unauthorized();
        var (request, error) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.RenameRequest, context.RequestAborted);
        if (error is not null) return error;
        if (!PlayerName.TryClean(request!.Name, out var name, out var reason)) return ApiResults.Error(400, reason);
        await store.RenameAsync(account.Id, name, context.RequestAborted);
        return ApiResults.Json(new AccountInfo(account.Id, name), LeaderboardJson.Default.AccountInfo);
    }

    static async Task<IResult> Delete(HttpContext context, LeaderboardStore store)
    {
        var account = await AccountTokens.AuthenticateAsync(context, store);
        if (account is null) return Unauthorized();
        await store.DeleteAccountAsync(account.Id, context.RequestAborted);
        return Results.NoContent();
    }

    public static IResult Unauthorized() => ApiResults.Error(401, "A valid \"Authorization: Bearer TOKEN\" header is needed.");
}
