namespace Tarnwick.Platform.GameServices;

/// <summary>One line of a local board; a gap line stands for the ranks between the top and the local player.</summary>
sealed record LeaderboardLine(LeaderboardEntry? Entry, bool IsLocalPlayer)
{
    public bool IsGap => Entry is null;
}
