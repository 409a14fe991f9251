namespace Tarnwick.Leaderboard;

/// <summary>A start-up problem the person hosting the server can fix; shown as one line, without a stack trace.</summary>
public sealed class LeaderboardSetupException(string message, Exception? inner = null) : Exception(message, inner);
