namespace Tarnwick.Platform.GameServices;

/// <summary>What the leaderboard screen shows: either a message or the top scores and the local player's entry.</summary>
sealed record BoardView(string Title, string? Notice, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Local, string LocalPlayerId)
{
    public static BoardView Message(string notice, string title = "Leaderboards") => new(title, notice, [], null, "");

    public static readonly BoardView Loading = Message("Loading...");
}
