using Tarnwick.Platform.GameServices;

namespace Tarnwick.Menu;

/// <summary>One read of the player's leaderboard entry: holds the query until its answer has been handled.</summary>
public sealed class LeaderboardLoadRequest(MenuSceneUIController controller)
{
    public LeaderboardQuery? Query { get; set; }

    public void Loaded(bool success) => controller.LeaderboardLoaded(this, success);
}
