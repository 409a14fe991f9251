// TEMPORARY until the game-services branch lands.
namespace Tarnwick.Services;

/// <summary>
/// Both methods have empty bodies: a score sent here is dropped and no leaderboard opens.
/// </summary>
public sealed class GooglePlayServiceManager
{
    public static GooglePlayServiceManager instance { get; } = new();

    public void SendScoreToLeaderBoard(int score, string leaderboardName) { }
    public void ShowLeaderboard() { }
}

public static class GPGSIds
{
    public const string leaderboard_high_score = "x";
}

public static class GameServicesSetup
{
    public static void Install(Tarnwick.Platform.Core.GameHost host, string dataDir) { }
    /// <summary>
    /// Constantly false, whether or not Install has run, so callers take their signed-out path.
    /// </summary>
    public static bool IsSignedIn => false;
}

static class GameServicesTesting
{
    public static void Reset() { }
}
