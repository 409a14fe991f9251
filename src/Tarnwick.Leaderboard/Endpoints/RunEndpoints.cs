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
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(413).ProducesProblem(429);
        app.MapGet(V1.Of(LeaderboardApi.Runs) + "/{runId}", Get).Produces<RunStatus>().ProducesProblem(404);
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

    /// <summary>A verified run is public (anyone may watch it); a pending or rejected one only to its owner.</summary>
    static async Task<IResult> Get(string runId, HttpContext context, LeaderboardStore store)
    {
        var run = await Visible(runId, context, store);
        return run is null ? NotFound()
            : ApiResults.Json(new RunStatus(run.Id, run.AccountId, run.Status, run.Score, run.Reason), LeaderboardJson.Default.RunStatus);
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
