/*
 * Checks SqlitePreferences when several users share one file: two stores, several threads on one
 * store, or a foreign connection that holds the write lock. Writes must be committed when the call
 * returns, be visible to the other store at its next read, and wait for a lock rather than fail. A
 * store that gives up on a write logs it, so an empty log is part of the proof in the tests where
 * writers compete.
 */
using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>Two stores on one file behave like two copies of the game: each sees the other's writes and nothing is lost.</summary>
public sealed class SqlitePreferencesSharingTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    string DbPath => folder.File("records.db");

    [Fact]
    public void A_write_is_committed_before_the_call_returns()
    {
        // The first store is never disposed, as when the game is killed.
        var first = SqlitePreferences.Open(DbPath, log);
        first.SetInt("highScore", 120);
        first.SetString("playerName", "Ada");

        // A separate read-only connection sees committed data only, and the first store is still
        // open, so closing it cannot be what saved the records.
        using (var raw = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            command.CommandText = "SELECT count(*) FROM records";
            // SQLite returns the count as a long, so the expected value must be one too.
            Assert.Equal(2L, command.ExecuteScalar());
        }
        using var second = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(120, second.GetInt("highScore"));
        Assert.Equal("Ada", second.GetString("playerName"));
        first.Dispose();
    }

    [Fact]
    public void Each_store_reads_what_the_other_wrote_since()
    {
        using var a = SqlitePreferences.Open(DbPath, log);
        using var b = SqlitePreferences.Open(DbPath, log);
        // Read before the other store writes, so that a "missing" answer remembered in this store
        // would show up in the next check.
        Assert.Equal(0, a.GetInt("gamesPlayed"));

        b.SetInt("gamesPlayed", 3);
        Assert.Equal(3, a.GetInt("gamesPlayed"));

        a.SetString("gamesPlayed", "now a string");
        // The type change has to carry over as well: the old 3 must be gone, and the new text
        // spells no number, so the answer is 0.
        Assert.Equal(0, b.GetInt("gamesPlayed"));
        Assert.Equal("now a string", b.GetString("gamesPlayed"));

        b.DeleteKey("gamesPlayed");
        Assert.False(a.HasKey("gamesPlayed"));
        Assert.Empty(a.All());
    }

    [Fact]
    public async Task Interleaved_writes_from_two_threads_on_two_stores_all_land()
    {
        const int perWriter = 60;
        using var a = SqlitePreferences.Open(DbPath, log);
        using var b = SqlitePreferences.Open(DbPath, log);
        // Holds both threads until each is ready, so that their writes really overlap.
        using var start = new Barrier(2);

        void Writes(IPreferences store, string prefix)
        {
            start.SignalAndWait();
            for (int i = 0; i < perWriter; i++)
            {
                store.SetInt($"{prefix}{i}", i);
                store.SetString($"{prefix}{i}s", $"{prefix} {i}");
            }
        }
        var ta = Task.Run(() => Writes(a, "a"));
        var tb = Task.Run(() => Writes(b, "b"));
        await Task.WhenAll(ta, tb);

        // Empty means that no write gave up on the lock and was kept in memory only.
        Assert.Empty(log.Lines);
        using var reopened = SqlitePreferences.Open(DbPath, log);
        // Two stores write two records in each of 60 rounds, which makes 240. The prefix and the
        // final "s" keep the keys apart, so a lower count means a lost write.
        Assert.Equal(4 * perWriter, reopened.All().Count);
        for (int i = 0; i < perWriter; i++)
        {
            Assert.Equal(i, reopened.GetInt($"a{i}"));
            Assert.Equal(i, reopened.GetInt($"b{i}"));
            Assert.Equal($"b {i}", reopened.GetString($"b{i}s"));
        }
    }

    [Fact]
    public void One_store_used_from_several_threads_keeps_every_write()
    {
        using var store = SqlitePreferences.Open(DbPath, log);
        // Eight threads with 20 keys each make the 160 counted below. The thread number is part of
        // the key, so each thread must read back its own value at once.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 20; i++)
            {
                store.SetInt($"t{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"t{t}-{i}"));
            }
        });
        Assert.Equal(160, store.All().Count);
    }

    [Fact]
    public async Task A_write_waits_for_another_copy_holding_the_lock()
    {
        using var store = SqlitePreferences.Open(DbPath, log);
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // Not deferred, so the write lock is held from here on, before the store tries to write.
        using var hold = other.BeginTransaction(deferred: false);

        var write = Task.Run(() => store.SetInt("highScore", 9));
        await Task.Delay(300);
        // Finishing within these 300 ms would mean that the store had not waited for the lock, for
        // instance by giving up and keeping the record in memory.
        Assert.False(write.IsCompleted);
        hold.Commit();
        // The time limit turns a write that never wakes up into a failure instead of a test that
        // hangs.
        await write.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(log.Lines);
        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(9, reopened.GetInt("highScore"));
    }
}
