namespace Tarnwick.Run;

/// <summary>
/// When a run with a goal pair may replace the stored pair score: while the stored value is below
/// the goal, a higher score replaces it; a value at or above the goal is never lowered.
/// </summary>
public static class PairGoals
{
    public const int BlueHexagonGoal = 100;
    public const int BlueHeartGoal = 200;

    public static bool ShouldReplace(bool exists, int stored, int score, int goal)
    {
        if (!exists) return true;
        if (stored >= goal) return false;
        return score > stored;
    }
}
