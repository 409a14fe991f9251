namespace Tarnwick.Platform.GameServices;

/// <summary>One read of a local board: either a message or the top scores and the local player's entry.</summary>
sealed record BoardRead(string Title, string? Notice, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Local, string LocalPlayerId)
{
    public static BoardRead Message(string notice, string title = LeaderboardView.DefaultTitle) => new(title, notice, [], null, "");
}
