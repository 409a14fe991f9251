/*
 * Decides whether a shape may be chosen and words the goal and progress shown while it may not.
 * The table is built once, when the static class is initialised, but its entries hold delegates,
 * so each call reads the store and the menu's loader afresh. Nothing here writes a record:
 * ShapeUnlocks.UnlockNow sets the earned flags by thresholds of its own, so a number changed in a
 * goal text has to be changed there as well.
 */
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

/// <summary>
/// What it takes to choose one shape: when it can be chosen, and the two lines the objectives panel
/// shows for it while it cannot. The four starting shapes have no goal.
/// </summary>
public sealed record ShapeGoal(ShapeInfo Shape, Func<IPreferences, bool> CanChoose, string GoalText, Func<MenuSceneController?, IPreferences, string> ProgressText);

/// <summary>The goals of the sixteen shapes, as the choice panels show them.</summary>
public static class ShapeGoals
{
    static readonly Dictionary<ShapeInfo, ShapeGoal> goals = Build();

    /// <summary>
    /// Throws KeyNotFoundException for a shape Build did not add, so a new catalogue shape needs an
    /// entry there first.
    /// </summary>
    public static ShapeGoal Of(ShapeInfo shape) => goals[shape];

    static Dictionary<ShapeInfo, ShapeGoal> Build()
    {
        var map = new Dictionary<ShapeInfo, ShapeGoal>();
        void Add(ShapeColour c, ShapeForm f, Func<IPreferences, bool>? can, string goal, Func<MenuSceneController?, IPreferences, string> progress)
        {
            var shape = ShapeCatalog.Get(c, f);
            // Without a test of its own a shape is open as soon as its flag's key exists; the
            // value stored under it is not looked at.
            map[shape] = new ShapeGoal(shape, can ?? (store => store.HasKey(shape.UnlockFlag)), goal, progress);
        }
        static bool Always(IPreferences _) => true;
        static string None(MenuSceneController? _, IPreferences __) => "";
        string blueHexagonFlag = ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Hexagon).UnlockFlag;
        string blueHeartFlag = ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Heart).UnlockFlag;

        Add(ShapeColour.Red, ShapeForm.Circle, Always, "", None);
        Add(ShapeColour.Red, ShapeForm.Square, Always, "", None);
        Add(ShapeColour.Red, ShapeForm.Ring, null, "Score 50+ to unlock Red Ring",
            (m, _) => "Score : " + N(m?.highScore) + "/50");
        // Both conditions must hold, so the two readings share one string, parted by a tab.
        Add(ShapeColour.Red, ShapeForm.Heart, null, "Play 500 times with average score 20+ to unlock Red Heart",
            (m, _) => "Played : " + N(m?.gamesPlayed) + "/500" + "\t" + "Avg. Score: " + AverageText.Of(m?.averageScore ?? 0f) + "/20");
        Add(ShapeColour.Red, ShapeForm.Diamond, null, "Score 100+ 100 times to unlock Red Diamond",
            (m, _) => "Century : " + N(m?.centuryCount) + "/100");
        Add(ShapeColour.Red, ShapeForm.Star, null, "Score 100+ five times to unlock Red Star",
            (m, _) => "Century : " + N(m?.centuryCount) + "/5");
        Add(ShapeColour.Red, ShapeForm.Pentagon, null, "Play 100+ times to unlock Red Pentagon",
            (m, _) => "Played : " + N(m?.gamesPlayed) + "/100");
        Add(ShapeColour.Red, ShapeForm.Hexagon, null, "Make 5000 total scores to unlock Red Hexagon",
            (m, _) => "Total Score : " + N(m?.totalScore) + "/5000");

        Add(ShapeColour.Blue, ShapeForm.Circle, Always, "", None);
        Add(ShapeColour.Blue, ShapeForm.Square, Always, "", None);
        // The fifty count comes straight from the store, so this line is right even when no loader
        // is passed.
        Add(ShapeColour.Blue, ShapeForm.Ring, null, "Score 50+ five times to unlock Blue Ring",
            (_, s) => "Half-Century : " + N(s.GetInt(RecordKeys.FiftyCount)) + "/5");
        // This record holds the pair's score, not a mark, so its existence proves nothing: at 150
        // the key exists, yet the shape stays closed and the panel reads "Score : 150/200".
        Add(ShapeColour.Blue, ShapeForm.Heart, s => s.GetInt(blueHeartFlag) >= 200, "Score 200 with Red Heart and Blue Diamond to unlock Blue Heart",
            (_, s) => "Score : " + N(s.GetInt(blueHeartFlag)) + "/200");
        Add(ShapeColour.Blue, ShapeForm.Diamond, null, "Make 10,000 total scores to unlock Blue Diamond",
            (m, _) => "Total Score : " + N(m?.totalScore) + "/10000");
        Add(ShapeColour.Blue, ShapeForm.Star, null, "Score 100+ to unlock Blue Star",
            (m, _) => "Score : " + N(m?.highScore) + "/100");
        // A reading may pass its target while the shape stays closed: 150 games at an average of
        // 22 show "150/100", but the average still falls short.
        Add(ShapeColour.Blue, ShapeForm.Pentagon, null, "Play 100+ times with average 30+ to unlock Blue Pentagon",
            (m, _) => "Played : " + N(m?.gamesPlayed) + "/100" + "\t" + "Avg. Score: " + AverageText.Of(m?.averageScore ?? 0f) + "/30");
        Add(ShapeColour.Blue, ShapeForm.Hexagon, s => s.GetInt(blueHexagonFlag) >= 100, "Score 100+ with Red Hexagon and Blue Pentagon to unlock Blue Hexagon",
            (_, s) => "Score : " + N(s.GetInt(blueHexagonFlag)) + "/100");
        return map;
    }

    /// <summary>
    /// A missing loader gives null, which reads as 0, as in "Score : 0/50".
    /// </summary>
    static string N(int? value) => NumberText.Of(value ?? 0);
}
