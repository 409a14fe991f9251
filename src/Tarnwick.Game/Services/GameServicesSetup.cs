using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Services.Online;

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
    /// Binds the service to <paramref name="host"/> and points the facade at it. Call at start, before the first
    /// scene loads. With a <paramref name="server"/> the game's leaderboard server answers (through
    /// <paramref name="handler"/> when given, for tests); without one the local stand-in does, with its store
    /// in <paramref name="dataFolder"/>.
    /// </summary>
    public static void Install(GameHost host, string dataFolder, Uri? server = null, HttpMessageHandler? handler = null)
    {
        if (server is null)
        {
            InstallLocal(host, dataFolder);
            return;
        }
        GameServicesSdk.Install(host, new OnlineGameServices(host, dataFolder, server, handler));
    }

    /// <summary>The local stand-in alone, with its store in <paramref name="dataFolder"/> (names no type of the online client).</summary>
    public static void InstallLocal(GameHost host, string dataFolder)
    {
        GameServicesSdk.Install(host, dataFolder, Leaderboards);
    }
}
