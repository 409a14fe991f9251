/*
 * Takes in replay files as runs, shows a run's status or replay, and records reports against
 * verified runs. Submit turns away unreadable bodies and banned accounts, then hands the replay
 * and the precheck's verdict to the store in one call, and wakes the queue when that made a new
 * run. Get and Replay share one visibility test, so a run hidden from the caller gets the same 404
 * as an unknown one. The handlers keep no state of their own; runs, duplicates and pending limits
 * are settled in the store.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Endpoints;

static class RunEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        // V1.Of cuts the prefix the group adds again ("/v1/x" becomes "/x") and throws while
        // routes are mapped if the path is not under it.
        app.MapPost(V1.Of(LeaderboardApi.Runs), Submit).RequireAccount().RequireRateLimiting(RateLimits.Runs).Accepts<byte[]>(LeaderboardApi.ReplayMediaType);
        // No account is required here, but a token that is sent is still authenticated, which is
        // how an owner gets to see an unverified run.
        app.MapGet(V1.Of(LeaderboardApi.Runs) + "/{runId}", Get);
        app.MapPost(V1.Of(LeaderboardApi.Runs) + "/{runId}/reports", Report).RequireAccount().RequireRateLimiting(RateLimits.Reports)
            .Accepts<ReportRequest>("application/json");
        app.MapGet(V1.Of(LeaderboardApi.Runs) + "/{runId}/replay", Replay);
    }

    /// <summary>Answered 202 only once the replay is stored durably; verification happens later, off the request.
    /// The same bytes from the same account find the run they made before.</summary>
    static async Task<Results<Accepted<RunAccepted>, BadRequestProblem, UnauthorizedProblem, ForbiddenProblem, TooLargeProblem, TooManyProblem>> Submit(
        HttpContext context, LeaderboardStore store, IReplayChecker checker, RunVerifier verifier, RunQueue queue,
        TimeProvider clock, LeaderboardSettings settings, LeaderboardMetrics metrics)
    {
        // Not null, because RequireAccount on the route turns away requests without an
        // authenticated account.
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (body, unreadable, tooLarge) = await ApiResults.ReadBodyAsync(context.Request, LeaderboardApi.MaxReplayBytes, context.RequestAborted);
        if (tooLarge is not null) return tooLarge;
        if (body is null) return unreadable!;
        if (TokenAuthentication.BannedOf(context) is { } banned)
            return new ForbiddenProblem("This account may not send runs: " + OneLine(banned));
        if (body.Length == 0) return new BadRequestProblem("The body must be a replay file.");
        if (!checker.TryReadClaim(body, out var claim, out var reason)) return new BadRequestProblem("Not a readable replay: " + OneLine(reason));
        var now = clock.GetUtcNow();
        // A rejection is not answered here: it is passed to the store with the run, and the client
        // reads the outcome from the returned status.
        var rejection = verifier.Precheck(claim!, accountId, now, settings.Runs.MaxHeaderBytes, out var ticketId);
        // The hash of the whole body is what lets the store recognise a resend; a null result is
        // answered as 401 although the token passed earlier.
        var submitted = await store.SubmitRunAsync(AccountTokens.NewId(), accountId, SHA256.HashData(body), body, now, ticketId, rejection,
            settings.Runs.MaxPendingPerAccount, context.RequestAborted);
        if (submitted is null) return AccountEndpoints.Unauthorized();
        // TooMany is tested first, since a refused submission would otherwise be counted by its
        // other fields.
        metrics.Submitted(submitted.TooMany ? "too_many" : !submitted.Created ? "duplicate" : submitted.Status);
        if (submitted.TooMany)
            return new TooManyProblem(30, $"{settings.Runs.MaxPendingPerAccount} runs of this account are still being checked: send this one once they are done.");
        // A duplicate adds no work, so only a new run wakes the queue.
        if (submitted.Created) queue.Pulse();
        return TypedResults.Accepted((string?)null, new RunAccepted(submitted.RunId, submitted.Status));
    }

    /// <summary>A verified run is public (anyone may watch it); a pending, held, hidden or rejected one only to its owner.</summary>
    static async Task<Results<Ok<RunStatus>, NotFoundProblem>> Get(string runId, HttpContext context, LeaderboardStore store)
    {
        var run = await Visible(runId, context, store);
        if (run is null) return NotFound();
        return TypedResults.Ok(new RunStatus(run.Id, run.AccountId, run.Status, run.Score, run.Reason));
    }

    /// <summary>A signed-in player reports a ranked run, once: it stays ranked, and the moderators see it.</summary>
    static async Task<Results<Created<ReportAccepted>, BadRequestProblem, NotFoundProblem, ConflictProblem, TooLargeProblem>> Report(
        string runId, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (request, unreadable, tooLarge) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.ReportRequest, context.RequestAborted);
        if (tooLarge is not null) return tooLarge;
        if (request is null) return unreadable!;
        // Cleaned before it is measured, so a reason of only spaces and line breaks has length 0
        // and gets a 400.
        var reason = (request.Reason ?? "").ReplaceLineEndings(" ").Trim();
        if (reason.Length is 0 or > LeaderboardApi.MaxReportLength)
            return new BadRequestProblem($"reason: 1 to {LeaderboardApi.MaxReportLength} characters.");
        // A malformed id skips the store and ends in the same 404 as an unknown run.
        var run = IsId(runId) ? await store.GetRunAsync(runId, context.RequestAborted) : null;
        if (run is null || run.Status != LeaderboardApi.Verified) return NotFound();
        if (!await store.ReportAsync(runId, accountId, reason, clock.GetUtcNow(), context.RequestAborted))
            return new ConflictProblem("You have reported this run already.");
        return TypedResults.Created((string?)null, new ReportAccepted(runId));
    }

    static async Task<Results<ReplayFile, NotFoundProblem>> Replay(string runId, HttpContext context, LeaderboardStore store)
    {
        var run = await Visible(runId, context, store);
        // Null covers both a run the caller may not see and one whose replay the store does not
        // return.
        var bytes = run is null ? null : await store.GetReplayAsync(runId, context.RequestAborted);
        if (bytes is null) return NotFound();
        return new ReplayFile(bytes, runId);
    }

    static async Task<RunRow?> Visible(string runId, HttpContext context, LeaderboardStore store)
    {
        if (!IsId(runId)) return null;
        var run = await store.GetRunAsync(runId, context.RequestAborted);
        if (run is null || run.Status == LeaderboardApi.Verified) return run;
        // An anonymous caller has a null account, which does not match an owner's id.
        return TokenAuthentication.AccountOf(context) == run.AccountId ? run : null;
    }

    /// <summary>
    /// Upper-case hex is refused too, so an id has one accepted spelling.
    /// </summary>
    public static bool IsId(string id) => id.Length == 24 && id.All(char.IsAsciiHexDigitLower);

    static NotFoundProblem NotFound() => new("No such run.");

    public static string OneLine(string? text)
    {
        // Only null gets the fallback text; an empty string stays empty. A 250-character text is
        // cut to its first 200.
        var line = (text ?? "damaged file").ReplaceLineEndings(" ");
        return line.Length > 200 ? line[..200] : line;
    }
}
