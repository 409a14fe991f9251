using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>Refusals written by middleware, and request bodies read with a size limit.</summary>
static class ApiResults
{
    public const int MaxJsonBytes = 16 * 1024;

    /// <summary>The field of every refusal that holds its one line (<see cref="ApiProblem"/>).</summary>
    public const string ErrorField = "error";

    /// <summary>A refusal from a middleware (status pages, the exception handler, the rate limiter, a challenge).</summary>
    public static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        var problem = new ProblemDetailsContext { HttpContext = context, ProblemDetails = { Status = status, Detail = message } };
        problem.ProblemDetails.Extensions[ErrorField] = message;
        // The service declines a client that accepts no JSON; such a client still gets the line, as JSON.
        if (!await context.RequestServices.GetRequiredService<IProblemDetailsService>().TryWriteAsync(problem))
            await context.Response.WriteAsJsonAsync(new ApiError(message), LeaderboardJson.Default.ApiError);
    }

    /// <summary>Bodies up to this size are read to their end even when refused, so the client, still sending,
    /// hears the 413 instead of a closed connection; Kestrel cuts off anything larger.</summary>
    public const int DrainLimit = 4 * 1024 * 1024;

    /// <summary>The whole body, or null with the answer to give: 413 past the limit, 400 when it cannot be read.</summary>
    public static async Task<(byte[]? Body, BadRequestProblem? Unreadable, TooLargeProblem? TooLarge)> ReadBodyAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > DrainLimit) return (null, null, TooLarge(limit));
        try
        {
            // The usual case, a declared size within the limit: read straight into the one array kept, no copies.
            if (request.ContentLength is { } declared && declared <= limit)
            {
                var body = new byte[declared];
                await request.Body.ReadExactlyAsync(body, ct);
                return (body, null, null);
            }
        }
        catch (BadHttpRequestException e) { return Refused(e, limit); }
        catch (EndOfStreamException) { return (null, new("The request body could not be read."), null); }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long total = 0;
        try
        {
            while (true)
            {
                var n = await request.Body.ReadAsync(chunk, ct);
                if (n == 0) break;
                total += n;
                if (total <= limit) buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) { return Refused(e, limit); }
        return total > limit ? (null, null, TooLarge(limit)) : (buffer.ToArray(), null, null);
    }

    static (byte[]?, BadRequestProblem?, TooLargeProblem?) Refused(BadHttpRequestException e, int limit) =>
        e.StatusCode == StatusCodes.Status413PayloadTooLarge ? (null, null, TooLarge(limit)) : (null, new("The request body could not be read."), null);

    /// <summary>The body as one JSON object, or null with the answer to give.</summary>
    public static async Task<(T? Value, BadRequestProblem? Unreadable, TooLargeProblem? TooLarge)> ReadJsonAsync<T>(HttpRequest request, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        var (body, unreadable, tooLarge) = await ReadBodyAsync(request, MaxJsonBytes, ct);
        if (body is null) return (null, unreadable, tooLarge);
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            return value is null ? (null, new("The body must be a JSON object."), null) : (value, null, null);
        }
        catch (JsonException e)
        {
            return (null, new("Malformed JSON" + (e.LineNumber is { } line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}." : ".")), null);
        }
    }

    static TooLargeProblem TooLarge(int limit) => new($"The body is over the limit of {limit / 1024} KB.");
}
