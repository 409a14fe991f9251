/*
 * Sends bytes as a named download by handing them to the framework's file result, and adds a
 * matching 200 response to the endpoint's metadata, because the return type alone would not tell
 * the media type.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.Metadata;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>A run's replay as a download ("RUN.replay"), declared with the replay's media type.</summary>
public sealed class ReplayFile(byte[] bytes, string runId) : IResult, IEndpointMetadataProvider
{
    public Task ExecuteAsync(HttpContext context) =>
        TypedResults.File(bytes, LeaderboardApi.ReplayMediaType, runId + ".replay").ExecuteAsync(context);

    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(byte[]), [LeaderboardApi.ReplayMediaType]));
}
