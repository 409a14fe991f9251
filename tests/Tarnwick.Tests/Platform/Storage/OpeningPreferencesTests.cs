/*
 * Checks OpeningPreferences, which takes a task that opens a SqlitePreferences and lets callers
 * use the store at once: calls block until the task is done, then reach the opened store. One test
 * holds the opening back with a gate, the other passes a task that has already failed.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

public class OpeningPreferencesTests
{
    [Fact]
    public async Task Reads_and_writes_wait_for_the_store_and_reach_its_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("records.db");
        var gate = new ManualResetEventSlim();
        var store = new OpeningPreferences(Task.Run(() => { gate.Wait(); return SqlitePreferences.Open(path, new MemoryLog()); }));
        // These calls block until the store opens, so they run on another thread; on the test's
        // own thread gate.Set() would never be reached.
        var write = Task.Run(() => { store.SetInt("best", 12); store.SetString("name", "Ada"); store.DeleteKey("name"); store.SetString("seen", "yes"); });
        await Task.Delay(100);
        Assert.False(write.IsCompleted); // the store is not open yet
        gate.Set();
        await write;
        Assert.Equal(12, store.GetInt("best"));
        Assert.False(store.HasKey("name"));
        Assert.Equal("yes", store.GetString("seen"));
        // Taken before closing, to compare with what a newly opened store finds in the file.
        var seen = store.All();
        store.DisposeWhenOpened();

        using var again = SqlitePreferences.Open(path, new MemoryLog());
        Assert.Equal(seen, again.All());
        Assert.Equal(["best", "seen"], again.All().Select(r => r.Key));
    }

    [Fact]
    public void A_store_that_could_not_be_opened_throws_its_own_error_at_first_use()
    {
        var store = new OpeningPreferences(Task.FromException<SqlitePreferences>(new StoreUnavailableException("Cannot write the records file x")));
        // Assert.Throws accepts the exact type only, so an AggregateException around the task's
        // error would fail here.
        var e = Assert.Throws<StoreUnavailableException>(() => store.GetInt("best"));
        Assert.Equal("Cannot write the records file x", e.Message);
        Assert.Throws<StoreUnavailableException>(() => store.SetInt("best", 1));
        store.DisposeWhenOpened(); // nothing to close, and no second report
    }
}
