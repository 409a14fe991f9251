/*
 * Opens, renames and deletes player accounts over HTTP. Create needs no token, so the route
 * carries the accounts rate limit; Rename and Delete sit behind RequireAccount and take the
 * account id from the authenticated request, not from the body. Create and Rename follow one path:
 * read the JSON, return any read failure, pass the name through Refuse, and only then touch the
 * store.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Endpoints;

static class AccountEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost(V1.Of(LeaderboardApi.Accounts), Create).RequireRateLimiting(RateLimits.Accounts).Accepts<CreateAccountRequest>("application/json");
        app.MapPatch(V1.Of(LeaderboardApi.Me), Rename).RequireAccount().Accepts<RenameRequest>("application/json");
        app.MapDelete(V1.Of(LeaderboardApi.Me), Delete).RequireAccount();
    }

    static async Task<Results<Created<AccountCreated>, BadRequestProblem, TooLargeProblem>> Create(HttpContext context, LeaderboardStore store,
        TimeProvider clock, RefusedWords refused)
    {
        var (request, unreadable, tooLarge) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.CreateAccountRequest, context.RequestAborted);
        if (tooLarge is not null) return tooLarge;
        // ReadJsonAsync sets exactly one of its three results, so once tooLarge is ruled out a
        // null request means unreadable holds the answer.
        if (request is null) return unreadable!;
        if (Refuse(request.Name, refused, out var name) is { } refusal) return refusal;
        var id = AccountTokens.NewId();
        // Only the hash goes to the store; the token itself leaves in the answer below and cannot
        // be rebuilt from what is stored.
        var (token, hash) = AccountTokens.Issue(id);
        await store.CreateAccountAsync(id, name, hash, clock.GetUtcNow(), context.RequestAborted);
        // The cast picks the string overload; a null location sends the 201 without a Location
        // header.
        return TypedResults.Created((string?)null, new AccountCreated(id, token));
    }

    static async Task<Results<Ok<AccountInfo>, BadRequestProblem, TooLargeProblem>> Rename(HttpContext context, LeaderboardStore store, RefusedWords refused)
    {
        // The null-forgiving mark leans on RequireAccount in Map: without it a null id could reach
        // the store.
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (request, unreadable, tooLarge) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.RenameRequest, context.RequestAborted);
        if (tooLarge is not null) return tooLarge;
        if (request is null) return unreadable!;
        if (Refuse(request.Name, refused, out var name) is { } refusal) return refusal;
        await store.RenameAsync(accountId, name, context.RequestAborted);
        return TypedResults.Ok(new AccountInfo(accountId, name));
    }

    static async Task<NoContent> Delete(HttpContext context, LeaderboardStore store)
    {
        await store.DeleteAccountAsync(TokenAuthentication.AccountOf(context)!, context.RequestAborted);
        return TypedResults.NoContent();
    }

    /// <summary>Null when the name may be used (cleaned into <paramref name="name"/>), else the refusal.</summary>
    static BadRequestProblem? Refuse(string? asked, RefusedWords refused, out string name)
    {
        // Cleaning comes first, so the refused words are compared with the very name that will be
        // stored.
        if (!PlayerName.TryClean(asked, out name, out var reason)) return new(reason);
        return refused.Refuse(name) is { } refusal ? new(refusal) : null;
    }

    public const string UnauthorizedMessage = "A valid \"Authorization: Bearer TOKEN\" header is needed.";

    public static UnauthorizedProblem Unauthorized() => new(UnauthorizedMessage);
}
