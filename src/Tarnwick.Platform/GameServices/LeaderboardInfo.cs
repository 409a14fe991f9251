namespace Tarnwick.Platform.GameServices;

/// <summary>A leaderboard the game's service console defines: its identifier and the title its screen shows.</summary>
public sealed record LeaderboardInfo(string Id, string Title);
