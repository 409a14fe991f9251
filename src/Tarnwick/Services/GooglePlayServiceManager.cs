using Tarnwick.Platform.Device;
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

    static ILog? log;

    GooglePlayServiceManager() { }

    /// <summary>The facade; the same object for the whole process.</summary>
    public static GooglePlayServiceManager instance { get; } = new();

    /// <summary>The activated SDK handle: null until the first <see cref="InitializeGooglePlayService"/>, then kept.</summary>
    public static GameServicesClient? platform { get; private set; }

    internal static void UseLog(ILog hostLog) => log = hostLog;

    /// <summary>Initialises and activates the SDK, at most once per process however often the menu starts.</summary>
    public void InitializeGooglePlayService()
    {
        if (platform is not null) return;
        var configuration = ServiceSettings.CreateDefault();
        GameServicesSdk.Initialise(configuration);
        GameServicesSdk.SetDebugLog(true);
        platform = GameServicesSdk.Activate();
    }

    /// <summary>Reports <paramref name="score"/>; the completion is logged the same way whether it worked or not.</summary>
    public void SendScoreToLeaderBoard(int score, string leaderboardName)
    {
        if (platform is null)
        {
            log?.Write("Score not sent: the game service is not initialised.");
            return;
        }
        platform.ReportScore(score, leaderboardName, _ => log?.Write(ScoreSentLine));
    }

    public void ShowLeaderboard() => Current()?.ShowLeaderboards();

    public void SignOutFromGooglePlayService() => Current()?.SignOut();

    GameServicesClient? Current()
    {
        var current = GameServicesSdk.Current ?? platform;
        if (current is null) log?.Write("The game service is not initialised.");
        return current;
    }

    /// <summary>Forgets the handle and the SDK's state, for tests that build many hosts in one process.</summary>
    internal static void ResetForTests()
    {
        platform = null;
        log = null;
        GameServicesSdk.ResetForTests();
    }
}
