using Tarnwick.Daily;
using Tarnwick.Menu;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Replays;

/// <summary>
/// Of the records a run starts from, only the two player shapes and the two spawn lists change how it plays
/// (a test changes every other one and finds the run the same). A replay claims them in its header: the shapes
/// must be ones its own records unlock, and the lists ones the menu draws (the player's shape, then three
/// other shapes of the lane's colour). Anything else could be a run made easier by hand.
/// A daily run plays the day's course instead, unlocked or not: its lists must still be ones the menu draws
/// (whether they are the day's is for the holder of the course key to say).
/// </summary>
public static class StartingRecordsCheck
{
    /// <summary>
    /// A first run's lesson holds the lanes at the first shapes until the player jumps: a run of the rules, but not one
    /// to rank. The game takes no ticket for it; a board refuses a replay that claims it (one line), and null otherwise.
    /// </summary>
    public static string? ForBoards(ReplayHeader header)
    {
        var store = header.StartingRecords();
        return store.HasKey(RecordKeys.FirstRunTaught) && store.GetInt(RecordKeys.FirstRunTaught) == 0
            ? "starting records: a first run's lesson, which holds the lanes, is not ranked"
            : null;
    }

    /// <summary>Null when the records could be a player's; otherwise why not, in one line.</summary>
    public static string? Check(ReplayHeader header)
    {
        if (DailyCourse.Claimed(header) is { } course)
            return Course(ShapeColour.Red, course.RedShape, course.RedSpawns) ?? Course(ShapeColour.Blue, course.BlueShape, course.BlueSpawns);
        var store = header.StartingRecords();
        return Lane(store, ShapeColour.Red, RecordKeys.RedShape) ?? Lane(store, ShapeColour.Blue, RecordKeys.BlueShape);
    }

    static string? Lane(MemoryPreferences store, ShapeColour colour, string shapeRecord)
    {
        // The run plays the lane's default shape for a record that names none (and says so in its log).
        var shape = ShapeCatalog.FindOfColour(colour, store.GetString(shapeRecord)) ?? ShapeCatalog.Find(ShapeCatalog.DefaultKey(colour))!;
        if (!ShapeGoals.Of(shape).CanChoose(store))
            return $"starting records: they do not unlock {shape.DisplayName}, which the run plays";

        var list = new string[RecordKeys.SpawnListLength];
        for (int n = 1; n <= list.Length; n++) list[n - 1] = store.GetString(RecordKeys.NthSpawningShape(colour, n));
        return Drawn(colour, shape.Key, list) ? null
            : $"starting records: the {Name(colour)} spawn list ({string.Join(", ", list)}) is not one the menu draws for {shape.Key}";
    }

    static string? Course(ShapeColour colour, string shape, IReadOnlyList<string> list)
    {
        if (ShapeCatalog.FindOfColour(colour, shape) is null) return $"daily course: {shape} is not a {Name(colour)} shape";
        return list.Count == RecordKeys.SpawnListLength && Drawn(colour, shape, list) ? null
            : $"daily course: the {Name(colour)} spawn list ({string.Join(", ", list)}) is not one the menu draws for {shape}";
    }

    /// <summary>The list is the lane's shape, then other shapes of its colour, none twice: one the menu draws.</summary>
    internal static bool Drawn(ShapeColour colour, string shape, IReadOnlyList<string> list)
    {
        bool drawn = list.Count > 0 && list[0] == shape;
        for (int i = 0; i < list.Count && drawn; i++)
        {
            drawn = ShapeCatalog.FindOfColour(colour, list[i]) is not null;
            for (int j = 0; j < i && drawn; j++) drawn = list[j] != list[i];
        }
        return drawn;
    }

    static string Name(ShapeColour colour) => colour.ToString().ToLowerInvariant();
}
