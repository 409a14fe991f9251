using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// What answers the SDK's calls: the local stand-in of this machine, or a game's own online service.
/// Everything is called on the frame thread, and every completion must come back on it, in a later frame.
/// </summary>
public interface IGameServicesBackend : IDisposable
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's display name; empty while nobody is signed in.</summary>
    string PlayerName { get; }

    /// <summary>The signed-in player's stable id; empty while nobody is signed in.</summary>
    string PlayerId { get; }

    /// <summary>Set by the SDK's debug switch.</summary>
    bool DebugLog { get; set; }

    /// <summary>Called once per frame on the frame thread: the place where answers are delivered.</summary>
    void Pump(GameHost host, float realSeconds);

    void Authenticate(bool silent, Action<bool> done);

    void ReportScore(long score, string boardId, Action<bool> done);

    /// <summary>Fills <paramref name="query"/> through <see cref="LeaderboardQuery.SetResult"/>, then answers.</summary>
    void LoadScores(LeaderboardQuery query, Action<bool> done);

    void ShowLeaderboards();

    void SignOut();
}
