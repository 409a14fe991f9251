using System.Security.Cryptography;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Endpoints;

static class RunEndpoints
{
    /// <summary>Maps onto the "/v1" group.</summary>
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost(V1.Of(LeaderboardApi.Runs), Submit).RequireAuthorization().RequireRateLimiting(RateLimits.Runs)
            .Accepts<byte[]>(LeaderboardApi.ReplayMediaType).Produces<RunAccepted>(202)
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(429);
        app.MapGet(V1.Of(LeaderboardApi.Runs) + "/{runId}", Get).Produces<RunStatus>().ProducesProblem(404);
        app.MapPost(V1.Of(LeaderboardApi.Runs) + "/{runId}/reports", Report).RequireAuthorization().RequireRateLimiting(RateLimits.Reports)
            .Accepts<ReportRequest>("application/json").Produces<ReportAccepted>(201)
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(404).ProducesProblem(409).ProducesProblem(429);
        app.MapGet(V1.Of(LeaderboardApi.Runs) + "/{runId}/replay", Replay).Produces<byte[]>(200, LeaderboardApi.ReplayMediaType).ProducesProblem(404);
    }

    /// <summary>Answered 202 only once the replay is stored durably; verification happens later, off the request.
    /// The same bytes from the same account find the run they made before.</summary>
    static async Task<IResult> Submit(HttpContext context, LeaderboardStore store, IReplayChecker checker, RunVerifier verifier, RunQueue queue,
        TimeProvider clock, LeaderboardSettings settings, LeaderboardMetrics metrics)
    {
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (body, error) = await ApiResults.ReadBodyAsync(context.Request, LeaderboardApi.MaxReplayBytes, context.RequestAborted);
        if (error is not null) return error;
        if (TokenAuthentication.BannedOf(context) is { } banned)
            return ApiResults.Error(403, "This account may not send runs: " + OneLine(banned));
        if (body!.Length == 0) return ApiResults.Error(400, "The body must be a replay file.");
        if (!checker.TryReadClaim(body, out var claim, out var reason)) return ApiResults.Error(400, "Not a readable replay: " + OneLine(reason));
        var now = clock.GetUtcNow();
        var rejection = verifier.Precheck(claim!, accountId, now, settings.Runs.MaxHeaderBytes, out var ticketId);
        var submitted = await store.SubmitRunAsync(AccountTokens.NewId(), accountId, SHA256.HashData(body), body, now, ticketId, rejection,
            settings.Runs.MaxPendingPerAccount, context.RequestAborted);
        if (submitted is null) return AccountEndpoints.Unauthorized();
        metrics.Submitted(submitted.TooMany ? "too_many" : !submitted.Created ? "duplicate" : submitted.Status);
        if (submitted.TooMany)
        {
            context.Response.Headers.RetryAfter = "30";
            return ApiResults.Error(429, $"{settings.Runs.MaxPendingPerAccount} runs of this account are still being checked: send this one once they are done.");
        }
        if (submitted.Created) queue.Pulse();
        return ApiResults.Json(new RunAccepted(submitted.RunId, submitted.Status), LeaderboardJson.Default.RunAccepted, 202);
    }

    /// <summary>A verified run is public (anyone may watch it); a pending, held, hidden or rejected one only to its owner.</summary>
    static async Task<IResult> Get(string runId, HttpContext context, LeaderboardStore store)
    {
        var run = await Visible(runId, context, store);
        return run is null ? NotFound()
            : ApiResults.Json(new RunStatus(run.Id, run.AccountId, run.Status, run.Score, run.Reason), LeaderboardJson.Default.RunStatus);
    }

    /// <summary>A signed-in player reports a ranked run, once: it stays ranked, and the moderators see it.</summary>
    static async Task<IResult> Report(string runId, HttpContext context, LeaderboardStore store, TimeProvider clock)
    {
        var accountId = TokenAuthentication.AccountOf(context)!;
        var (request, error) = await ApiResults.ReadJsonAsync(context.Request, LeaderboardJson.Default.ReportRequest, context.RequestAborted);
        if (error is not null) return error;
        var reason = (request!.Reason ?? "").ReplaceLineEndings(" ").Trim();
        if (reason.Length is 0 or > LeaderboardApi.MaxReportLength)
            return ApiResults.Error(400, $"reason: 1 to {LeaderboardApi.MaxReportLength} characters.");
        var run = IsId(runId) ? await store.GetRunAsync(runId, context.RequestAborted) : null;
        if (run is null || run.Status != LeaderboardApi.Verified) return NotFound();
        if (!await store.ReportAsync(runId, accountId, reason, clock.GetUtcNow(), context.RequestAborted))
            return ApiResults.Error(409, "You have reported this run already.");
        return ApiResults.Json(new ReportAccepted(runId), LeaderboardJson.Default.ReportAccepted, 201);
    }

    static async Task<IResult> Replay(string runId, HttpContext context, LeaderboardStore store)
    {
        var run = await Visible(runId, context, store);
        var bytes = run is null ? null : await store.GetReplayAsync(runId, context.RequestAborted);
        return bytes is null ? NotFound() : Results.File(bytes, LeaderboardApi.ReplayMediaType, runId + ".replay");
    }

    static async Task<RunRow?> Visible(string runId, HttpContext context, LeaderboardStore store)
    {
        if (!IsId(runId)) return null;
        var run = await store.GetRunAsync(runId, context.RequestAborted);
        if (run is null || run.Status == LeaderboardApi.Verified) return run;
        return TokenAuthentication.AccountOf(context) == run.AccountId ? run : null;
    }

    public static bool IsId(string id) => id.Length == 24 && id.All(char.IsAsciiHexDigitLower);

    static IResult NotFound() => ApiResults.Error(404, "No such run.");

    public static string OneLine(string? text)
    {
        var line = (text ?? "damaged file").ReplaceLineEndings(" ");
        return line.Length > 200 ? line[..200] : line;
    }
}
