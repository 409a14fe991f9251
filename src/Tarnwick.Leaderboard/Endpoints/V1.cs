namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>The API's routes live in one group, "/v1"; the paths both sides share (LeaderboardApi) are full paths.</summary>
static class V1
{
    public const string Prefix = "/v1";

    public static string Of(string path) =>
        path.StartsWith(Prefix + "/", StringComparison.Ordinal) ? path[Prefix.Length..] : throw new ArgumentException($"{path} is not under {Prefix}");
}
