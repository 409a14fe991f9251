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
        int fiftyCount = store.GetInt(RecordKeys.FiftyCount);
        int blueHexagon = store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Hexagon));
        int blueHeart = store.GetInt(Flag(ShapeColour.Blue, ShapeForm.Heart));

        Unlock(ShapeColour.Red, ShapeForm.Ring, highScore >= 50);
        Unlock(ShapeColour.Red, ShapeForm.Star, centuryCount >= 5);
        Unlock(ShapeColour.Red, ShapeForm.Pentagon, gamesPlayed >= 100);
        Unlock(ShapeColour.Red, ShapeForm.Hexagon, totalScore >= 5000);
        Unlock(ShapeColour.Red, ShapeForm.Diamond, centuryCount >= 100);
        Unlock(ShapeColour.Red, ShapeForm.Heart, gamesPlayed >= 500 && averageScore >= 20.0f);
        Unlock(ShapeColour.Blue, ShapeForm.Ring, fiftyCount >= 5);
        Unlock(ShapeColour.Blue, ShapeForm.Star, centuryCount >= 1);
        Unlock(ShapeColour.Blue, ShapeForm.Pentagon, gamesPlayed >= 100 && averageScore >= 30.0f);
        Announce(ShapeColour.Blue, ShapeForm.Hexagon, blueHexagon >= 100);
        Unlock(ShapeColour.Blue, ShapeForm.Diamond, totalScore >= 10000);
        Announce(ShapeColour.Blue, ShapeForm.Heart, blueHeart >= 200);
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
