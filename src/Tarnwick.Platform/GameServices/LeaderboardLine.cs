namespace Tarnwick.Platform.GameServices;

/// <summary>One line of the leaderboard screen; a gap line stands for the ranks between the top and the local player.</summary>
sealed record LeaderboardLine(LeaderboardEntry? Entry, bool IsLocalPlayer)
{
    public bool IsGap => Entry is null;
}
