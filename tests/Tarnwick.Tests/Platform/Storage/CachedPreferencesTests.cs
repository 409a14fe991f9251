using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

public class CachedPreferencesTests
{
    // Every step on the cached store and on a plain one must read back alike.
    [Fact]
    public void Reads_agree_with_the_store_through_writes_deletions_and_type_changes()
    {
        using var folder = new TempFolder();
        using var file = SqlitePreferences.Open(folder.File("records.db"), new MemoryLog());
        file.SetInt("pre", 5);
        file.SetString("text", "");
        var cached = new CachedPreferences(file);
        var plain = new MemoryPreferences();
        plain.SetInt("pre", 5);
        plain.SetString("text", "");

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

    [Fact]
    public void Repeated_reads_allocate_nothing()
    {
        using var folder = new TempFolder();
        using var file = SqlitePreferences.Open(folder.File("records.db"), new MemoryLog());
        file.SetString("leaderBoardLoaded", "true");
        var cached = new CachedPreferences(file);
        cached.GetString("leaderBoardLoaded");
        cached.HasKey("playerName");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            cached.GetString("leaderBoardLoaded");
            cached.HasKey("playerName");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
