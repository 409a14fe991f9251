using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

/// <summary>The statistics the unlocking rules read.</summary>
public readonly record struct UnlockStats(int HighScore, int CenturyCount, int GamesPlayed, int TotalScore, float AverageScore,
    int FiftyCount, int BlueHexagonScore, int BlueHeartScore)
{
    /// <summary>As the records hold them now (the menu's loader reads the same records).</summary>
    public static UnlockStats From(IPreferences store)
    {
        int games = store.GetInt(RecordKeys.GamesPlayed), total = store.GetInt(RecordKeys.TotalScore);
        return new UnlockStats(store.GetInt(RecordKeys.HighScore), store.GetInt(RecordKeys.CenturyCount), games, total,
            games == 0 ? 0f : (float)total / (float)games, store.GetInt(RecordKeys.FiftyCount),
            store.GetInt(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Hexagon).UnlockFlag),
            store.GetInt(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Heart).UnlockFlag));
    }
}

/// <summary>
/// One unlocking rule; each acts once, when first reached. A flagged one writes its shape's flag; the two pair-score
/// rules' unlock record is the pair's score itself, so a record of their own says they were announced.
/// </summary>
public sealed record UnlockRule(ShapeColour Colour, ShapeForm Form, bool Flagged, Func<UnlockStats, bool> Reached, string? AnnouncedKey = null)
{
    public ShapeInfo Shape => ShapeCatalog.Get(Colour, Form);

    /// <summary>The record whose existence means the rule has acted.</summary>
    public string OnceKey => AnnouncedKey ?? Shape.UnlockFlag;
}

/// <summary>The twelve unlocking rules, in the order they are applied.</summary>
public static class ShapeUnlocks
{
    public static readonly IReadOnlyList<UnlockRule> Rules =
    [
        new(ShapeColour.Red, ShapeForm.Ring, true, s => s.HighScore >= 50),
        new(ShapeColour.Red, ShapeForm.Star, true, s => s.CenturyCount >= 5),
        new(ShapeColour.Red, ShapeForm.Pentagon, true, s => s.GamesPlayed >= 100),
        new(ShapeColour.Red, ShapeForm.Hexagon, true, s => s.TotalScore >= 5000),
        new(ShapeColour.Red, ShapeForm.Diamond, true, s => s.CenturyCount >= 100),
        new(ShapeColour.Red, ShapeForm.Heart, true, s => s.GamesPlayed >= 500 && s.AverageScore >= 20.0f),
        new(ShapeColour.Blue, ShapeForm.Ring, true, s => s.FiftyCount >= 5),
        new(ShapeColour.Blue, ShapeForm.Star, true, s => s.CenturyCount >= 1),
        new(ShapeColour.Blue, ShapeForm.Pentagon, true, s => s.GamesPlayed >= 100 && s.AverageScore >= 30.0f),
        new(ShapeColour.Blue, ShapeForm.Hexagon, false, s => s.BlueHexagonScore >= 100, RecordKeys.BlueHexagonAnnounced),
        new(ShapeColour.Blue, ShapeForm.Diamond, true, s => s.TotalScore >= 10000),
        new(ShapeColour.Blue, ShapeForm.Heart, false, s => s.BlueHeartScore >= 200, RecordKeys.BlueHeartAnnounced),
    ];

    /// <summary>
    /// Marks every rule reached for the first time as acted and returns those shapes' names, in rule order: what a
    /// game over announces where it was earned (the menu then finds them marked and says nothing again).
    /// </summary>
    public static List<string> UnlockNow(IPreferences store)
    {
        var stats = UnlockStats.From(store);
        var names = new List<string>();
        foreach (var rule in Rules)
        {
            if (store.HasKey(rule.OnceKey) || !rule.Reached(stats)) continue;
            store.SetInt(rule.OnceKey, 1);
            store.SetString(RecordKeys.ShapeUnlocked, rule.Shape.DisplayName);
            names.Add(rule.Shape.DisplayName);
        }
        return names;
    }
}
