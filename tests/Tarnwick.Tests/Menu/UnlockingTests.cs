/*
 * Checks which shapes the menu unlocks from the saved statistics, and how it announces them.
 * MenuFixture seeds the store and loads the menu, which applies its rules at once; the tests then
 * read the flags from the store and the texts from the objectives panel. Revisit loads the menu
 * again over the same store, and that is how the tests tell a first announcement from a repeated
 * one. When several rules fire in one load, the last name is the one left on show.
 */
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class UnlockingTests
{
    // Statistics as "key=value" pairs; the flags expected afterwards; the name left on the panel ("" for none).
    public static TheoryData<string, string[], string> Rules => new()
    {
        { "highScore=49", [], "" },
        { "highScore=50", ["redRingComplete"], "Red Ring" },
        { "centuryCount=1", ["blueStarComplete"], "Blue Star" },
        { "centuryCount=5", ["redStarComplete", "blueStarComplete"], "Blue Star" },
        { "centuryCount=100", ["redStarComplete", "redDiamondComplete", "blueStarComplete"], "Blue Star" },
        { "gamesPlayed=100", ["redPentagonComplete"], "Red Pentagon" },
        { "gamesPlayed=100 totalScore=3000", ["redPentagonComplete", "bluePentagonComplete"], "Blue Pentagon" },
        { "gamesPlayed=500 totalScore=9995", ["redPentagonComplete", "redHexagonComplete"], "Red Hexagon" },     // average 19.99
        { "gamesPlayed=500 totalScore=10000", ["redPentagonComplete", "redHexagonComplete", "redHeartComplete", "blueDiamondComplete"], "Blue Diamond" },
        { "totalScore=5000", ["redHexagonComplete"], "Red Hexagon" },
        { "totalScore=10000", ["redHexagonComplete", "blueDiamondComplete"], "Blue Diamond" },
        { "fiftyCount=4", [], "" },
        { "fiftyCount=5", ["blueRingComplete"], "Blue Ring" },
        { "blueHexagonComplete=99", [], "" },
        { "blueHexagonComplete=100", [], "Blue Hexagon" },
        { "blueHeartComplete=200 totalScore=10000", ["redHexagonComplete", "blueDiamondComplete"], "Blue Heart" },
    };

    /// <summary>
    /// Integers only, with one '=' in each pair. An empty string would fail here, so a case without
    /// unlocks still needs a statistic that falls short, such as highScore=49.
    /// </summary>
    static void Seed(IPreferences s, string stats)
    {
        foreach (var pair in stats.Split(' '))
        {
            var kv = pair.Split('=');
            s.SetInt(kv[0], int.Parse(kv[1]));
        }
    }

    /// <summary>
    /// The keys that hold a plain 1 once their goal is met. blueHexagonComplete and
    /// blueHeartComplete are left out because they store a pair score, which the Rules rows seed
    /// themselves.
    /// </summary>
    static readonly string[] GoalFlags =
        ["redRingComplete", "redStarComplete", "redPentagonComplete", "redHexagonComplete", "redDiamondComplete", "redHeartComplete",
         "blueRingComplete", "blueStarComplete", "bluePentagonComplete", "blueDiamondComplete"];

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_acts_on_its_goal_and_the_last_announcement_stays(string stats, string[] flags, string shown)
    {
        using var f = new MenuFixture(s => Seed(s, stats));

        // Goes through the whole flag list, not just the expected names, so a rule that fires when
        // it should not fails the test too. With 500 games, 9995 points average 19.99 and must not
        // set redHeartComplete, although that average would print as 20.0; 10000 points average
        // exactly 20 and do.
        foreach (var flag in GoalFlags)
        {
            Assert.Equal(flags.Contains(flag), f.Store.HasKey(flag));
            if (flags.Contains(flag)) Assert.Equal(1, f.Int(flag));
        }
        // The name depends on the order of the rules: centuryCount=5 sets the red and the blue
        // star, and "Blue Star" stays. The pair scores come after the flags, so "Blue Heart"
        // replaces "Blue Diamond".
        Assert.Equal(shown, f.Store.GetString(RecordKeys.ShapeUnlocked));
        Assert.Equal(shown != "", f.Ui.ObjectivesPanelAnimator!.IsIn);
        if (shown != "")
        {
            Assert.Equal("New Shape Unlocked", f.Ui.Objectives!.Text);
            Assert.Equal(shown, f.Ui.ObjectivesCurrectStat!.Text);
        }
    }

    [Fact]
    public void Every_rule_announces_once_the_pair_score_rules_too()
    {
        using var f = new MenuFixture(s => { s.SetInt(RecordKeys.HighScore, 60); });
        Assert.Equal("Red Ring", f.Ui.ObjectivesCurrectStat!.Text);
        f.Seconds(3.5);
        Assert.False(f.Ui.ObjectivesPanelAnimator!.IsIn); // slid out by itself after 3 s

        // redRingComplete is now in the store, so the same high score of 60 no longer counts as
        // news and the reloaded panel stays empty.
        f.Revisit();
        Assert.False(f.Ui.ObjectivesPanelAnimator!.IsIn);
        Assert.Equal("", f.Ui.Objectives!.Text);

        // A pair score reached without a game over that said so (a save from before, a run left from the pause
        // panel): the menu says it once, and not at every visit after.
        f.Store.SetInt("blueHexagonComplete", 120);
        f.Revisit();
        Assert.Equal("Blue Hexagon", f.Ui.ObjectivesCurrectStat!.Text);
        // The pair score cannot double as a "already told" mark, so a key of its own records the
        // announcement.
        Assert.True(f.Store.HasKey(RecordKeys.BlueHexagonAnnounced));
        f.Revisit();
        Assert.False(f.Ui.ObjectivesPanelAnimator!.IsIn);
        // The stored name outlives the visit that announced it, so it does not tell whether the
        // panel is showing now.
        Assert.Equal("Blue Hexagon", f.Store.GetString(RecordKeys.ShapeUnlocked));
        Assert.Equal(120, f.Int("blueHexagonComplete")); // the pair score itself is the unlock record: never overwritten
    }

    [Fact]
    public void A_fallen_statistic_keeps_its_flag()
    {
        using var f = new MenuFixture(s => s.SetInt(RecordKeys.HighScore, 50));
        // 10 is below the 50 that earned the ring. Rules may add a flag but must not take one away
        // when the statistic drops.
        f.Store.SetInt(RecordKeys.HighScore, 10);
        f.Revisit();
        Assert.True(f.Store.HasKey("redRingComplete"));
    }
}
