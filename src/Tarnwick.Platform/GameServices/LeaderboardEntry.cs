namespace Tarnwick.Platform.GameServices;

/// <summary>One player's best score on a leaderboard. Rank 1 is the highest; of equal scores the one reached first ranks higher.</summary>
public sealed record LeaderboardEntry(string PlayerId, string DisplayName, long Value, int Rank);
