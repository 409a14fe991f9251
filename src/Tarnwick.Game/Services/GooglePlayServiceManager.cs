using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Services;

/// <summary>
/// The game's facade over the game service. A plain object of the host rather than a behaviour: it holds
/// no per-scene state, so nothing in a scene needs to own it, and both scenes reach the same object
/// through <see cref="instance"/> for the host's whole life without keeping a scene object alive.
/// </summary>
public sealed class GooglePlayServiceManager
{
    public const string ScoreSentLine = "Score is sent to cloud database.";

    // The host whose game-services SDK and log the facade uses.
    GameHost? host;

    GooglePlayServiceManager() { }

    // The activated SDK handle of this facade's host.
    GameServicesClient? activated;

    /// <summary>The current host's facade; the same object for the host's whole life.</summary>
    public static GooglePlayServiceManager instance => GameHost.Current is { } h ? Of(h) : new();

    /// <summary>The facade of <paramref name="gameHost"/>, made on first use.</summary>
    internal static GooglePlayServiceManager Of(GameHost gameHost)
    {
        var facade = gameHost.Find<GooglePlayServiceManager>();
        if (facade is null) gameHost.Publish(facade = new GooglePlayServiceManager { host = gameHost });
        return facade;
    }

    /// <summary>The activated SDK handle: null until the first <see cref="InitializeGooglePlayService"/>, then kept.</summary>
    public static GameServicesClient? platform => instance.activated;

    GameServicesSdk? Sdk => host?.GetService<GameServicesSdk>();

    /// <summary>Initialises and activates the SDK, at most once per host however often the menu starts.</summary>
    public void InitializeGooglePlayService()
    {
        if (activated is not null) return;
        var sdk = Sdk ?? throw new InvalidOperationException("Game services are not installed: call GameServicesSetup.Install at start.");
        var configuration = ServiceSettings.CreateDefault();
        sdk.Initialise(configuration);
        sdk.SetDebugLog(true);
        activated = sdk.Activate();
    }

    /// <summary>Reports <paramref name="score"/>; the completion is logged the same way whether it worked or not.</summary>
    public void SendScoreToLeaderBoard(int score, string leaderboardName)
    {
        if (activated is null)
        {
            host?.Log.Warn("Score not sent: the game service is not initialised.");
            return;
        }
        activated.ReportScore(score, leaderboardName, _ => host?.Log.Write(ScoreSentLine));
    }

    public void ShowLeaderboard() => Current()?.ShowLeaderboards();

    public void SignOutFromGooglePlayService() => Current()?.SignOut();

    GameServicesClient? Current()
    {
        var current = Sdk?.Current ?? activated;
        if (current is null) host?.Log.Warn("The game service is not initialised.");
        return current;
    }
}
