namespace Tarnwick.Platform.GameServices;

/// <summary>A read of one leaderboard, optionally limited to some players. Its results are valid after a successful load.</summary>
public sealed class LeaderboardQuery
{
    readonly IGameServicesBackend backend;

    internal LeaderboardQuery(IGameServicesBackend backend) => this.backend = backend;

    /// <summary>The leaderboard this query reads.</summary>
    public string Id { get; private set; } = "";

    /// <summary>The players whose scores are wanted; empty means the top of the board.</summary>
    public IReadOnlyList<string> UserFilter { get; private set; } = [];

    /// <summary>The scores found by the last successful load, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores { get; private set; } = [];

    /// <summary>The signed-in player's entry on this leaderboard, or null when they have no score on it.</summary>
    public LeaderboardEntry? LocalPlayerScore { get; private set; }

    public bool IsLoaded { get; private set; }

    public void SetId(string leaderboardId) => Id = leaderboardId ?? "";

    public void SetUserFilter(string[]? playerIds) => UserFilter = playerIds is null ? [] : [.. playerIds];

    public void LoadScores(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        IsLoaded = false;
        backend.LoadScores(this, done);
    }

    /// <summary>For the backend answering a load: what it found.</summary>
    public void SetResult(IReadOnlyList<LeaderboardEntry> scores, LeaderboardEntry? localPlayerScore)
    {
        Scores = [.. scores];
        LocalPlayerScore = localPlayerScore;
        IsLoaded = true;
    }
}
