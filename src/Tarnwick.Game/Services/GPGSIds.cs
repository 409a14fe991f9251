namespace Tarnwick.Services;

/// <summary>Identifiers the game service's console assigned to this game.</summary>
public static class GPGSIds
{
    /// <summary>The high-score leaderboard.</summary>
    public const string leaderboard_high_score = "CgkI0000000000EAIQAQ";
}
