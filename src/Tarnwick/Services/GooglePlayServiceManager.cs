using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Services;

/// <summary>
/// The game's facade over the game service. A plain process-wide object rather than a behaviour: it holds
/// no per-scene state, so nothing in a scene needs to own it, and both scenes reach the same object
/// through <see cref="instance"/> for the whole process without keeping a scene object alive.
/// </summary>
public sealed class GooglePlayServiceManager
{
    public const string ScoreSentLine = "Score is sent to cloud database.";

    // The host whose game-services SDK and log the facade uses; bound once at start.
    GameHost? host;

    GooglePlayServiceManager() { }

    /// <summary>The facade; the same object for the whole process.</summary>
    public static GooglePlayServiceManager instance { get; } = new();

    /// <summary>The activated SDK handle: null until the first <see cref="InitializeGooglePlayService"/>, then kept.</summary>
    public static GameServicesClient? platform { get; internal set; }

    /// <summary>Points the facade at <paramref name="gameHost"/>'s game-services SDK and log.</summary>
    internal void BindTo(GameHost gameHost) => host = gameHost;

    GameServicesSdk? Sdk => host?.GetService<GameServicesSdk>();

    /// <summary>Initialises and activates the SDK, at most once per process however often the menu starts.</summary>
    public void InitializeGooglePlayService()
    {
        if (platform is not null) return;
        var sdk = Sdk ?? throw new InvalidOperationException("Game services are not installed: call GameServicesSetup.Install at start.");
        var configuration = ServiceSettings.CreateDefault();
        sdk.Initialise(configuration);
        sdk.SetDebugLog(true);
        platform = sdk.Activate();
    }

    /// <summary>Reports <paramref name="score"/>; the completion is logged the same way whether it worked or not.</summary>
    public void SendScoreToLeaderBoard(int score, string leaderboardName)
    {
        if (platform is null)
        {
            host?.Log.Warn("Score not sent: the game service is not initialised.");
            return;
        }
        platform.ReportScore(score, leaderboardName, _ => host?.Log.Write(ScoreSentLine));
    }

    public void ShowLeaderboard() => Current()?.ShowLeaderboards();

    public void SignOutFromGooglePlayService() => Current()?.SignOut();

    GameServicesClient? Current()
    {
        var current = Sdk?.Current ?? platform;
        if (current is null) host?.Log.Warn("The game service is not initialised.");
        return current;
    }
}
