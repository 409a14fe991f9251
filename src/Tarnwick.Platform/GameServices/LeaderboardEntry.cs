namespace Tarnwick.Platform.GameServices;

/// <summary>One player's best score on a leaderboard. Rank 1 is the highest; equal scores share a rank.</summary>
public sealed record LeaderboardEntry(string PlayerId, string DisplayName, long Value, int Rank);
