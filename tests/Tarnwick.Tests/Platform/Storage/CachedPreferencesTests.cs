/*
 * Runs CachedPreferences over a real SQLite file and checks that caching changes neither what is
 * read nor what is stored. Each test runs twice through AsShipped: once with the file directly
 * under the cache, once with an OpeningPreferences between them. One test plays the same steps on
 * the cache and on a MemoryPreferences, one takes the table away between reads, and one counts
 * allocated bytes. The tests keep their own reference to the file, so they can write and read
 * behind the cache.
 */
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

public class CachedPreferencesTests
{
    // What the game puts under its cache: the records file itself (headless), or the file still opening
    // beside the window (windowed).
    public static TheoryData<bool> AsShipped => new() { false, true };

    /// <summary>
    /// The task only hands over a file that is already open, so the caller still owns it and
    /// disposes it.
    /// </summary>
    static CachedPreferences Cached(SqlitePreferences file, bool windowed) =>
        new(windowed ? new OpeningPreferences(Task.Run(() => file)) : file);

    // Every step on the cached store and on a plain one must read back alike.
    [Theory]
    [MemberData(nameof(AsShipped))]
    public void Reads_agree_with_the_store_through_writes_deletions_and_type_changes(bool windowed)
    {
        using var folder = new TempFolder();
        using var file = SqlitePreferences.Open(folder.File("records.db"), new MemoryLog());
        // Written before the cache exists, so the cache can only learn these two records by
        // reading the file.
        file.SetInt("pre", 5);
        file.SetString("text", "");
        var cached = Cached(file, windowed);
        var plain = new MemoryPreferences();
        plain.SetInt("pre", 5);
        plain.SetString("text", "");

        // The empty first step compares the stores before anything is written. Key "a" then goes
        // from number to text to gone, so an answer kept from an earlier step would no longer
        // match.
        var steps = new List<Action<IPreferences>>
        {
            _ => { },
            s => s.SetInt("a", 3),
            s => s.SetString("a", "x"),
            s => s.DeleteKey("a"),
            s => s.SetString("b", ""),
            s => s.SetInt("pre", -7),
            s => s.DeleteKey("missing"),
        };
        foreach (var step in steps)
        {
            step(cached);
            step(plain);
            // Reading every key after each step also fills the cache before the next one,
            // including the answers for keys that are missing.
            foreach (var key in new[] { "a", "b", "pre", "text", "missing" })
            {
                Assert.Equal(plain.HasKey(key), cached.HasKey(key));
                Assert.Equal(plain.GetInt(key), cached.GetInt(key));
                Assert.Equal(plain.GetString(key), cached.GetString(key));
            }
        }
        // Writes reached the file.
        Assert.Equal(-7, file.GetInt("pre"));
        Assert.True(file.HasKey("b"));
        Assert.False(file.HasKey("a"));
    }

    [Theory]
    [MemberData(nameof(AsShipped))]
    public void A_failed_read_is_not_kept_and_the_next_read_asks_the_file_again(bool windowed)
    {
        using var folder = new TempFolder();
        string path = folder.File("records.db");
        var log = new MemoryLog();
        using var file = SqlitePreferences.Open(path, log);
        file.SetInt("highScore", 120);
        file.SetString("playerName", "Ann");
        var cached = Cached(file, windowed);

        // The table goes away for a moment, as on a failing disk: every read fails and answers "missing".
        RawSqlite.Execute(path, "ALTER TABLE records RENAME TO records_away");
        Assert.Equal(0, cached.GetInt("highScore"));
        Assert.Equal("", cached.GetString("playerName"));
        Assert.False(cached.HasKey("playerName"));
        // The log line shows that the 0 above came from a failed read, as the file does hold 120.
        Assert.Contains(log.Lines, l => l.Contains("Could not read the record \"highScore\""));
        RawSqlite.Execute(path, "ALTER TABLE records_away RENAME TO records");

        // Had the 0, the empty string or the false been cached, they would come back here although
        // the table is readable again.
        Assert.Equal(120, cached.GetInt("highScore"));
        Assert.Equal("Ann", cached.GetString("playerName"));
        Assert.True(cached.HasKey("playerName"));
    }

    [Theory]
    [MemberData(nameof(AsShipped))]
    public void Repeated_reads_allocate_nothing(bool windowed)
    {
        using var folder = new TempFolder();
        using var file = SqlitePreferences.Open(folder.File("records.db"), new MemoryLog());
        file.SetString("leaderBoardLoaded", "true");
        var cached = Cached(file, windowed);
        // The first read of each key may allocate, so both happen before counting starts.
        // "playerName" was never written: a missing record has to be remembered as well, or each
        // HasKey would go back to the file.
        cached.GetString("leaderBoardLoaded");
        cached.HasKey("playerName");
        // The counter covers the current thread only. Over 1000 rounds, even one small object per
        // read would add up to a clear difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            cached.GetString("leaderBoardLoaded");
            cached.HasKey("playerName");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
