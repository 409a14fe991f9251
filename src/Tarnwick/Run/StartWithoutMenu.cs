/*
 * Prepares the stored records that a run reads, for a game that opens without the menu.
 * PrepareRecords fills the gaps without touching existing scores or settings, then calls
 * DrawSpawnLists, which replaces both spawn lists every time. ObjectSpawner reads those lists in
 * its SetUp, so this has to run first.
 */
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>
/// While the game opens straight on the run, this writes what the menu's first visit would:
/// every missing starting record, the default shapes, and freshly drawn spawn lists.
/// </summary>
public static class StartWithoutMenu
{
    public static void PrepareRecords(IPreferences store, IRandom random)
    {
        SetIfMissing(store, RecordKeys.HighScore, 0);
        SetIfMissing(store, RecordKeys.GamesPlayed, 0);
        SetIfMissing(store, RecordKeys.TotalScore, 0);
        // FillScoreSlot recognises a free slot by this marker, so a score of 0 must not be used in
        // its place.
        for (int n = 0; n < RecordKeys.ScoreSlotCount; n++) SetIfMissing(store, RecordKeys.LastFiveScores(n), RecordKeys.EmptyScoreSlot);
        SetIfMissing(store, RecordKeys.CenturyCount, 0);
        SetIfMissing(store, RecordKeys.FiftyCount, 0);
        if (!store.HasKey(RecordKeys.TotalPlayedMinutes)) store.SetString(RecordKeys.TotalPlayedMinutes, "0");
        SetIfMissing(store, RecordKeys.IsVibrate, 1);
        SetIfMissing(store, RecordKeys.SoundMute, 0);
        SetIfMissing(store, RecordKeys.MusicMute, 0);
        if (!store.HasKey(RecordKeys.Rate)) store.SetString(RecordKeys.Rate, RecordKeys.RateLater);
        // Written on every call, not only when missing, so the starting shapes are always
        // unlocked.
        foreach (var shape in ShapeCatalog.All)
            if (shape.UnlockedFromStart) store.SetInt(shape.UnlockFlag, 1);
        // The two shapes are written as a pair, with the red one as the test.
        if (!store.HasKey(RecordKeys.RedShape))
        {
            store.SetString(RecordKeys.RedShape, ShapeCatalog.DefaultRed);
            store.SetString(RecordKeys.BlueShape, ShapeCatalog.DefaultBlue);
        }
        // Comes last because the first entry of each list is the chosen shape stored above.
        DrawSpawnLists(store, random);
    }

    static void SetIfMissing(IPreferences store, string key, int value)
    {
        if (!store.HasKey(key)) store.SetInt(key, value);
    }

    /// <summary>Entry 1 is the player's shape; entries 2 to 4 are three other shapes of the colour, all red draws first.</summary>
    public static void DrawSpawnLists(IPreferences store, IRandom random)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        string red = store.GetString(RecordKeys.RedShape);
        store.SetString(RecordKeys.NthRedSpawningShape(1), red);
        taken.Add(red);
        string blue = store.GetString(RecordKeys.BlueShape);
        store.SetString(RecordKeys.NthBlueSpawningShape(1), blue);
        taken.Add(blue);
        Draw(store, random, taken, ShapeColour.Red);
        Draw(store, random, taken, ShapeColour.Blue);
    }

    static void Draw(IPreferences store, IRandom random, HashSet<string> taken, ShapeColour colour)
    {
        var names = ShapeCatalog.OfColour(colour);
        // n moves on only when a new name is stored. If circle is taken, the draws circle, star,
        // star, heart, ring store star, heart and ring as entries 2, 3 and 4. The colour needs
        // eight names for the index range, and the number of draws varies with the repeats.
        for (int n = 2; n < 5;)
        {
            string name = names[random.Range(0, 8)].Key;
            if (!taken.Add(name)) continue;
            store.SetString(RecordKeys.NthSpawningShape(colour, n), name);
            n++;
        }
    }
}
