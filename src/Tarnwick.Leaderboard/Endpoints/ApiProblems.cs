using System.Reflection;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Mvc;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>A refusal as ProblemDetails (application/problem+json), its one line both as "detail" and as "error",
/// the field the game reads. One type per status, so a handler's return type says what it can answer and its
/// route's metadata (and the OpenAPI document) follows from that type.</summary>
public abstract class ApiProblem : IResult, IStatusCodeHttpResult
{
    public const string MediaType = "application/problem+json";

    readonly ProblemHttpResult problem;

    protected ApiProblem(int status, string message) =>
        problem = TypedResults.Problem(detail: message, statusCode: status, extensions: new Dictionary<string, object?> { [ApiResults.ErrorField] = message });

    public int? StatusCode => problem.StatusCode;

    public virtual Task ExecuteAsync(HttpContext context) => problem.ExecuteAsync(context);

    protected static void Declare(EndpointBuilder builder, int status) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(status, typeof(ProblemDetails), [MediaType]));
}

public sealed class BadRequestProblem(string message) : ApiProblem(StatusCodes.Status400BadRequest, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status400BadRequest);
}

/// <summary>For a token that was good when the request came in and whose account is gone by the time it is used;
/// a request without a good token is answered by the authentication's challenge (<see cref="V1.RequireAccount"/>).</summary>
public sealed class UnauthorizedProblem(string message) : ApiProblem(StatusCodes.Status401Unauthorized, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status401Unauthorized);
}

public sealed class ForbiddenProblem(string message) : ApiProblem(StatusCodes.Status403Forbidden, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status403Forbidden);
}

public sealed class NotFoundProblem(string message) : ApiProblem(StatusCodes.Status404NotFound, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status404NotFound);
}

public sealed class ConflictProblem(string message) : ApiProblem(StatusCodes.Status409Conflict, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status409Conflict);
}

public sealed class TooLargeProblem(string message) : ApiProblem(StatusCodes.Status413PayloadTooLarge, message), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status413PayloadTooLarge);
}

/// <summary>A 429 from a handler (the rate limiter answers its own), with the seconds to wait in Retry-After.</summary>
public sealed class TooManyProblem(int retryAfterSeconds, string message) : ApiProblem(StatusCodes.Status429TooManyRequests, message), IEndpointMetadataProvider
{
    public override Task ExecuteAsync(HttpContext context)
    {
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return base.ExecuteAsync(context);
    }

    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Declare(builder, StatusCodes.Status429TooManyRequests);
}
