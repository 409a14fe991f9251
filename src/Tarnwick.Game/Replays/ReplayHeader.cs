using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Replays;

/// <summary>
/// What a replay says about its run before any frame: who, when, on which simulation and seed, with what
/// records, and the score and length the game saw. Everything the run reads at its start is here.
/// </summary>
public sealed record ReplayHeader(int FormatVersion, string SimulationId, long Seed, string PlayerName,
    DateTime StartedUtc, string? Ticket, int ClaimedScore, int ClaimedFrames)
{
    public string RedShape { get; init; } = "";
    public string BlueShape { get; init; } = "";
    public IReadOnlyList<string> RedSpawns { get; init; } = [];
    public IReadOnlyList<string> BlueSpawns { get; init; } = [];

    /// <summary>Every record of the store when the run began, sorted by key.</summary>
    public IReadOnlyList<PreferenceRecord> Records { get; init; } = [];

    /// <summary>The game clock just before the run's first frame (its float sums depend on where it starts).</summary>
    public ClockState Clock { get; init; } = new(0, 0, 0, 1f);

    /// <summary>A store holding <see cref="Records"/>: what a run played again starts from, and writes into.</summary>
    public MemoryPreferences StartingRecords()
    {
        var store = new MemoryPreferences();
        foreach (var r in Records)
        {
            if (r.Kind == PreferenceKind.Int) store.SetInt(r.Key, r.IntValue);
            else store.SetString(r.Key, r.StringValue);
        }
        return store;
    }

    /// <summary>The window's size when the run began, in pixels: pointer positions are read through it.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The display's refresh rate in Hz when the run began (0: not known): frame times far from it are a signal.</summary>
    public int RefreshRate { get; init; }

    /// <summary>The game's own autoplay played the run. Said by the game, never proved: an unmarked run may still be a bot's.</summary>
    public bool PlayedByBot { get; init; }

    /// <summary>
    /// The UTC day of a daily run (null: an ordinary run). Its course is the header's seed, shapes and spawn lists;
    /// whether that is the day's course only the holder of the course key can say (see <c>DailyCourse.Mismatch</c>).
    /// </summary>
    public DateOnly? Day { get; init; }
}

/// <summary>The verifier's answer: verified with the re-simulated score and length, or rejected with a reason.</summary>
public sealed record ReplayVerdict(bool Verified, int Score, int Frames, string? Reason, ReplayHeader? Header)
{
    /// <summary>
    /// What the run showed that people rarely do, one line each ("412 jumps in a row within 1 frame of ideal"); empty
    /// when nothing fired or the run was rejected. Signals send a run to a person; they never change the verdict.
    /// </summary>
    public IReadOnlyList<string> Signals { get; init; } = [];

    /// <summary>The replay says the game's autoplay played it.</summary>
    public bool PlayedByBot => Header?.PlayedByBot ?? false;
}
