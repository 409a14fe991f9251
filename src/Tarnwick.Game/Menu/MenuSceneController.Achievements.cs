using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneController
{
    /// <summary>
    /// The twelve unlocking rules, always all twelve, in this order. A rule with a flag acts once, when its
    /// goal is first reached; the two pair-score rules have no flag and announce every time.
    /// When several act, the last announcement is the one left on the panel.
    /// </summary>
    public void UpdateAchievements()
    {
        var store = Host.Store;
        var stats = new UnlockStats(highScore, centuryCount, gamesPlayed, totalScore, averageScore, store.GetInt(RecordKeys.FiftyCount),
            store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Hexagon)), store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Heart)));
        foreach (var rule in ShapeUnlocks.Rules)
        {
            if (rule.Flagged) Unlock(rule.Colour, rule.Form, rule.Reached(stats));
            else Announce(rule.Colour, rule.Form, rule.Reached(stats));
        }
    }

    static string Flag(ShapeColour colour, ShapeForm form) => ShapeCatalog.Get(colour, form).UnlockFlag;

    void Unlock(ShapeColour colour, ShapeForm form, bool reached)
    {
        string flag = Flag(colour, form);
        if (!reached || Host.Store.HasKey(flag)) return;
        Host.Store.SetInt(flag, 1);
        Announce(colour, form, true);
    }

    void Announce(ShapeColour colour, ShapeForm form, bool reached)
    {
        if (!reached) return;
        Host.Store.SetString(RecordKeys.ShapeUnlocked, ShapeCatalog.Get(colour, form).DisplayName);
        MenuSceneUIController.instance?.ShapeUnlockedMessage();
    }
}
