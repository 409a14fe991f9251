using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Replays;

/// <summary>
/// A replay plays on the records its run started from. Which of them can change how the run plays, and the
/// refusal of records no player could have started from.
/// </summary>
public class StartingRecordsTests
{
    static Replay Sample => ReplaySamples.Read(ReplaySamples.Runs[3]);

    static ReplayVerdict VerifyWith(Replay replay, IReadOnlyList<PreferenceRecord> records, Func<ReplayHeader, ReplayHeader>? more = null)
    {
        var header = replay.Header with { Records = records };
        return ReplayVerifier.Verify(ReplayFile.Write(more?.Invoke(header) ?? header, replay.FrameCount, replay.Frames));
    }

    static List<PreferenceRecord> With(IEnumerable<PreferenceRecord> records, params PreferenceRecord[] changed)
    {
        var list = records.Where(r => changed.All(c => c.Key != r.Key)).ToList();
        list.AddRange(changed.Where(c => c.Kind == PreferenceKind.Int || c.StringValue is not null));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    static PreferenceRecord Int(string key, int value) => new(key, PreferenceKind.Int, value, "");
    static PreferenceRecord Text(string key, string value) => new(key, PreferenceKind.String, 0, value);

    /// <summary>The records of <paramref name="replay"/> with the red lane playing <paramref name="red"/> on a list the menu could draw.</summary>
    static List<PreferenceRecord> PlayingRed(Replay replay, string red, params PreferenceRecord[] more)
    {
        var others = ShapeCatalog.Red.Select(s => s.Key).Where(k => k != red).Take(3).ToArray();
        return With(replay.Header.Records, [Text(RecordKeys.RedShape, red), Text(RecordKeys.NthRedSpawningShape(1), red),
            Text(RecordKeys.NthRedSpawningShape(2), others[0]), Text(RecordKeys.NthRedSpawningShape(3), others[1]),
            Text(RecordKeys.NthRedSpawningShape(4), others[2]), .. more]);
    }

    public static TheoryData<string, string, int?> LockedShapes => new()
    {
        // shape, its unlock record, the value it holds (null: missing)
        { "RedStar", "redStarComplete", null },
        { "RedRing", "redRingComplete", null },
        { "BlueHexagon", "blueHexagonComplete", 99 },
        { "BlueHeart", "blueHeartComplete", 199 },
        { "BlueHeart", "blueHeartComplete", null },
    };

    [Theory]
    [MemberData(nameof(LockedShapes))]
    public void A_replay_whose_records_do_not_unlock_its_shape_is_refused_and_unlocked_it_is_played(string shape, string flag, int? value)
    {
        var replay = Sample;
        var info = ShapeCatalog.Find(shape)!;
        List<PreferenceRecord> records;
        if (info.Colour == ShapeColour.Red) records = PlayingRed(replay, shape, value is { } v ? [Int(flag, v)] : []);
        else
        {
            var others = ShapeCatalog.Blue.Select(s => s.Key).Where(k => k != shape).Take(3).ToArray();
            records = With(replay.Header.Records, [Text(RecordKeys.BlueShape, shape), Text(RecordKeys.NthBlueSpawningShape(1), shape),
                Text(RecordKeys.NthBlueSpawningShape(2), others[0]), Text(RecordKeys.NthBlueSpawningShape(3), others[1]),
                Text(RecordKeys.NthBlueSpawningShape(4), others[2]), .. value is { } b ? [Int(flag, b)] : Array.Empty<PreferenceRecord>()]);
        }
        var verdict = VerifyWith(replay, records);
        Assert.False(verdict.Verified);
        Assert.Equal($"starting records: they do not unlock {info.DisplayName}, which the run plays", verdict.Reason);

        // Unlocked (the flag present, or the pair's score at its goal), the records pass and the run is played:
        // here it goes another way than the recorded one, which played another shape.
        int goal = shape == "BlueHexagon" ? 100 : shape == "BlueHeart" ? 200 : 1;
        var unlocked = VerifyWith(replay, With(records, Int(flag, goal)));
        Assert.StartsWith("mismatch", unlocked.Reason);
    }

    public static TheoryData<string, string[]> UndrawnLists => new()
    {
        { "the player's shape twice", ["RedCircle", "RedCircle", "RedSquare", "RedRing"] },
        { "the same shape twice", ["RedCircle", "RedSquare", "RedSquare", "RedRing"] },
        { "a blue shape on the red lane", ["RedCircle", "BlueSquare", "RedSquare", "RedRing"] },
        { "an empty entry (a lane with fewer shapes)", ["RedCircle", "", "RedSquare", "RedRing"] },
        { "no shape at all", ["RedCircle", "Nothing", "RedSquare", "RedRing"] },
        { "the player's shape not first", ["RedSquare", "RedCircle", "RedRing", "RedStar"] },
    };

    [Theory]
    [MemberData(nameof(UndrawnLists))]
    public void A_spawn_list_the_menu_never_draws_is_refused(string what, string[] list)
    {
        var replay = Sample;
        var records = With(replay.Header.Records, [Text(RecordKeys.RedShape, "RedCircle"),
            .. list.Select((key, i) => Text(RecordKeys.NthRedSpawningShape(i + 1), key))]);
        // The header names the lists the run played, as a recording of these records would.
        var verdict = VerifyWith(replay, records, h => h with { RedShape = "RedCircle", RedSpawns = list });
        Assert.False(verdict.Verified, what);
        Assert.Equal($"starting records: the red spawn list ({string.Join(", ", list)}) is not one the menu draws for RedCircle", verdict.Reason);
    }

    /// <summary>The records a run could start from: every key the game knows, with values a player's store may hold.</summary>
    static IEnumerable<(string Key, PreferenceRecord? Value)> Changes(Replay replay)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in replay.Header.Records) keys.Add(r.Key);
        foreach (var f in typeof(RecordKeys).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name is not ("RateLater" or "RateDone" or "RateNever" or "True" or "False")))
            keys.Add((string)f.GetRawConstantValue()!);
        for (int n = 0; n < RecordKeys.ScoreSlotCount; n++) keys.Add(RecordKeys.LastFiveScores(n));
        foreach (var s in ShapeCatalog.All) keys.Add(s.UnlockFlag);
        foreach (var key in keys)
        {
            var had = replay.Header.Records.Where(r => r.Key == key).Select(r => (PreferenceKind?)r.Kind).FirstOrDefault();
            yield return (key, null); // missing
            if (had is null or PreferenceKind.Int)
                foreach (int v in (int[])[0, 1, 99, 100, 200, 1_000_000, -1]) yield return (key, Int(key, v));
            if (had is null or PreferenceKind.String)
                foreach (string v in (string[])["", "0", "true", "Later", "999999", "RedSquare", "BlueCircle"]) yield return (key, Text(key, v));
        }
    }

    static bool DecidesTheRun(string key) =>
        key is RecordKeys.RedShape or RecordKeys.BlueShape
        || Enumerable.Range(1, RecordKeys.SpawnListLength).Any(n => key == RecordKeys.NthRedSpawningShape(n) || key == RecordKeys.NthBlueSpawningShape(n));

    // Every other record, changed to anything or removed, plays the same run to the same score and frame, on an
    // ordinary run and on one continued through an ad: only the shapes and the spawn lists can change how a run plays.
    [Fact]
    public void Only_the_player_shapes_and_the_spawn_lists_of_the_starting_records_change_how_a_run_plays()
    {
        foreach (var bytes in (byte[][])[ReplaySamples.Runs[3], ReplaySamples.Continued.Bytes])
        {
            var replay = ReplaySamples.Read(bytes);
            int tried = 0;
            foreach (var (key, value) in Changes(replay))
            {
                if (DecidesTheRun(key)) continue;
                var records = replay.Header.Records.Where(r => r.Key != key).ToList();
                if (value is { } changed) records = With(records, changed);
                var verdict = VerifyWith(replay, records);
                Assert.True(verdict.Verified, $"{key} = {value?.IntValue}{value?.StringValue}: {verdict.Reason}");
                Assert.Equal((replay.Header.ClaimedScore, replay.FrameCount), (verdict.Score, verdict.Frames));
                tried++;
            }
            Assert.True(tried > 200, $"only {tried} changes tried");
        }
    }

    // And those four do: another shape the records unlock, or another list the menu could have drawn, is another run.
    [Fact]
    public void Another_unlocked_shape_or_another_drawn_spawn_list_plays_another_run()
    {
        // The longest sample, so that the lanes spawn many shapes.
        var replay = ReplaySamples.Runs.Select(ReplaySamples.Read).MaxBy(r => r.FrameCount)!;
        var h = replay.Header;
        string other = ShapeCatalog.Red.First(s => s.UnlockedFromStart && s.Key != h.RedShape).Key;
        var shape = VerifyWith(replay, PlayingRed(replay, other));
        Assert.StartsWith("mismatch", shape.Reason);

        // The same shapes, drawn in another order: the spawner's picks land on other shapes.
        string[] red = [h.RedSpawns[0], h.RedSpawns[3], h.RedSpawns[1], h.RedSpawns[2]], blue = [h.BlueSpawns[0], h.BlueSpawns[3], h.BlueSpawns[1], h.BlueSpawns[2]];
        var records = With(h.Records, [.. red.Select((key, i) => Text(RecordKeys.NthRedSpawningShape(i + 1), key)),
            .. blue.Select((key, i) => Text(RecordKeys.NthBlueSpawningShape(i + 1), key))]);
        var list = VerifyWith(replay, records, x => x with { RedSpawns = red, BlueSpawns = blue });
        Assert.False(list.Verified);
        Assert.StartsWith("mismatch", list.Reason);
    }
}
