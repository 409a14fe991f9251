using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneController
{
    /// <summary>
    /// The twelve unlocking rules, always all twelve, in this order. Each acts once, when its goal is first reached
    /// (a run's game over usually got there first and announced it); the two pair-score rules write no flag, only
    /// that they were announced. When several act, the last announcement is the one left on the panel.
    /// </summary>
    public void UpdateAchievements()
    {
        var store = Host.Store;
        var stats = new UnlockStats(highScore, centuryCount, gamesPlayed, totalScore, averageScore, store.GetInt(RecordKeys.FiftyCount),
            store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Hexagon)), store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Heart)));
        foreach (var rule in ShapeUnlocks.Rules)
        {
            if (!rule.Reached(stats) || store.HasKey(rule.OnceKey)) continue;
            store.SetInt(rule.OnceKey, 1);
            store.SetString(RecordKeys.ShapeUnlocked, rule.Shape.DisplayName);
            MenuSceneUIController.instance?.ShapeUnlockedMessage();
        }
    }

    static string Flag(ShapeColour colour, ShapeForm form) => ShapeCatalog.Get(colour, form).UnlockFlag;
}
