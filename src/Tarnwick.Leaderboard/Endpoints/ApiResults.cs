using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>Answers in the API's own JSON, and request bodies read with a size limit.</summary>
static class ApiResults
{
    public const int MaxJsonBytes = 16 * 1024;

    /// <summary>A refusal as ProblemDetails (application/problem+json), its one line both as "detail" and as "error",
    /// the field the game reads.</summary>
    public static IResult Error(int status, string message) =>
        TypedResults.Problem(detail: message, statusCode: status, extensions: new Dictionary<string, object?> { [ErrorField] = message });

    public const string ErrorField = "error";

    public static IResult Json<T>(T value, JsonTypeInfo<T> type, int status = 200) => TypedResults.Json(value, type, statusCode: status);

    /// <summary>The same answer from a middleware (status pages, the exception handler, the rate limiter, a challenge).</summary>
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

    /// <summary>The whole body, or null with the answer to give: 413 past the limit.</summary>
    public static async Task<(byte[]? Body, IResult? Error)> ReadBodyAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > DrainLimit) return (null, TooLarge(limit));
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
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge(limit) : Error(400, "The request body could not be read."));
        }
        return total > limit ? (null, TooLarge(limit)) : (buffer.ToArray(), null);
    }

    public static async Task<(T? Value, IResult? Error)> ReadJsonAsync<T>(HttpRequest request, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        var (body, error) = await ReadBodyAsync(request, MaxJsonBytes, ct);
        if (error is not null) return (null, error);
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            return value is null ? (null, Error(400, "The body must be a JSON object.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, "Malformed JSON" + (e.LineNumber is { } line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}." : ".")));
        }
    }

    static IResult TooLarge(int limit) => Error(413, $"The body is over the limit of {limit / 1024} KB.");
}
