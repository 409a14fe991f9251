/*
 * Replays a series of game exits against a real SQLite file and counts the writes that each one
 * causes. WindowPlace.Remember writes to a cache, the cache to a counting wrapper, and the wrapper
 * to the database, which is then reopened to see what lasted.
 */
using Tarnwick.CommandLine;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.CommandLine;

public sealed class WindowPlaceTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>The records as the game reads them, with the writes that reach the file counted.</summary>
    sealed class CountedWrites(IPreferences inner) : IPreferences
    {
        /// <summary>
        /// Counts calls that change something, deletions included; reads pass through uncounted.
        /// The test sets it back to zero before each exit.
        /// </summary>
        public int Writes;
        public int GetInt(string key) => inner.GetInt(key);
        public string GetString(string key) => inner.GetString(key);
        public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
        public void SetString(string key, string value) { Writes++; inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { Writes++; inner.DeleteKey(key); }
        public IReadOnlyList<PreferenceRecord> All() => inner.All();
    }

    [Fact]
    public void Only_what_changed_is_written_and_the_file_holds_the_last_place()
    {
        string file = Path.Combine(folder.Path, "records.db");
        var log = new MemoryLog();
        using (var sqlite = SqlitePreferences.Open(file, log))
        {
            // The counter sits below the cache, so a write that the cache drops as unchanged is
            // not counted.
            var counted = new CountedWrites(sqlite);
            var store = new CachedPreferences(counted);
            // A first launch writes all five; a window left as it was writes none; a move writes only what moved.
            (bool Fullscreen, (int, int, int, int) Bounds, int Writes)[] exits =
            [
                (false, (10, 20, 1280, 720), 5),
                (false, (10, 20, 1280, 720), 0),
                (false, (0, 20, 1280, 720), 1),
                (true, (0, 20, 1280, 720), 1),
                (false, (0, 0, 800, 600), 4),
            ];
            // The order matters, as each count depends on the exit before. The last one leaves
            // full screen and changes y, width and height while x stays 0, hence 4.
            foreach (var (fullscreen, bounds, writes) in exits)
            {
                counted.Writes = 0;
                WindowPlace.Remember(store, fullscreen, bounds);
                Assert.Equal(writes, counted.Writes);
            }
        }
        using var reopened = SqlitePreferences.Open(file, log);
        // Read through a new connection without the cache, so the values must have come from the
        // file.
        Assert.Equal([0, 0, 0, 800, 600], new[] { RecordKeys.Fullscreen, RecordKeys.WindowX, RecordKeys.WindowY, RecordKeys.WindowWidth, RecordKeys.WindowHeight }.Select(reopened.GetInt));
    }
}
