using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Services;

/// <summary>The game's configuration of the game service, installed once when the host is made.</summary>
public static class GameServicesSetup
{
    /// <summary>The leaderboards this game has on the service.</summary>
    public static readonly IReadOnlyList<LeaderboardInfo> Leaderboards =
    [
        new(GPGSIds.leaderboard_high_score, "High Score"),
    ];

    /// <summary>
    /// Binds the service to <paramref name="host"/> with its store in <paramref name="dataFolder"/>, and points
    /// the facade at it. Call at start, before the first scene loads.
    /// </summary>
    public static void Install(GameHost host, string dataFolder)
    {
        GameServicesSdk.Install(host, dataFolder, Leaderboards);
        GooglePlayServiceManager.instance.BindTo(host);
    }
}
