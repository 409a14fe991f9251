/*
 * Checks how SqlitePreferences behaves when its file is damaged, blocked, locked or not a file at
 * all. Tests put something at DbPath, open the store with a shared MemoryLog, then compare the log
 * lines and the bytes on disk. Unreadable content must be moved to a new name beside the original
 * and a fresh store started, while a path that cannot hold a database file must raise
 * StoreUnavailableException and stay untouched. The last tests hold the write lock from a second
 * connection, to show that failed writes live on in memory and are saved by the next write or at
 * closing. Results are confirmed through a newly opened store, since that one can know only what
 * reached the disk.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>A broken or unreachable records file never crashes the game and never destroys what was there.</summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public sealed partial class SqlitePreferencesRecoveryTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    string DbPath => folder.File("records.db");

    /// <summary>
    /// Anchored at both ends, so the whole line has to match; the group captures the path that the
    /// tests then read back.
    /// </summary>
    [GeneratedRegex(@"^The records file was unreadable and has been moved to (?<aside>.+); starting with fresh records\.$")]
    private static partial Regex MovedLine();

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text file")]
    [InlineData("damaged page")]
    [InlineData("foreign table")]
    public void An_unreadable_file_is_moved_aside_intact_and_a_fresh_store_starts(string damage)
    {
        // Taken before the store opens, as the recovery may change what lies at DbPath.
        byte[] original = MakeUnreadable(damage);

        using (var store = SqlitePreferences.Open(DbPath, log))
        {
            Assert.Empty(store.All());
            store.SetInt("highScore", 7);
        }

        // Single also shows that building the damaged file logged nothing, since the "damaged
        // page" case opens a store with this same log.
        string aside = AssertMovedAside(log.Lines.Single());
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Opening once more proves that the fresh store reached the disk and is itself readable:
        // the log still holds one line, so no second recovery took place.
        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(7, reopened.GetInt("highScore"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_write_ahead_log_of_an_unreadable_file_goes_with_it()
    {
        byte[] main = MakeUnreadable("text file");
        byte[] wal = MakeUnreadableBytes(4096, seed: 2);
        File.WriteAllBytes(DbPath + "-wal", wal);
        // The shared-memory file completes the set that SQLite keeps in WAL mode. What becomes of
        // it is not checked below.
        File.WriteAllBytes(DbPath + "-shm", new byte[32768]);

        using (var store = SqlitePreferences.Open(DbPath, log))
            store.SetString("playerName", "Ada");

        string aside = AssertMovedAside(log.Lines.Single());
        Assert.Equal(main, File.ReadAllBytes(aside));
        // SQLite finds a log by adding "-wal" to the database name, so the log must take the new
        // name too or the kept copy would lose its partner.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal("Ada", reopened.GetString("playerName"));
    }

    [Fact]
    public void Two_unreadable_files_within_one_second_are_both_kept()
    {
        byte[] firstBytes = MakeUnreadable("text file");
        SqlitePreferences.Open(DbPath, log).Dispose();
        // The first open left a fresh database here; it has to make way for the second unreadable
        // file.
        File.Delete(DbPath);
        byte[] secondBytes = MakeUnreadableBytes(2048, seed: 3);
        File.WriteAllBytes(DbPath, secondBytes);
        SqlitePreferences.Open(DbPath, log).Dispose();

        var asides = log.Lines.Select(AssertMovedAside).ToArray();
        // The name carries a time in whole seconds, so two moves in the same second would collide
        // without the extra number that AssertMovedAside allows at the end. If the clock ticks
        // over in between, the names differ anyway and the test still holds.
        Assert.Equal(2, asides.Distinct().Count());
        Assert.Equal(firstBytes, File.ReadAllBytes(asides[0]));
        Assert.Equal(secondBytes, File.ReadAllBytes(asides[1]));
    }

    /// <summary>
    /// Takes the path of the kept copy out of a log line and returns it, after checking that the
    /// name has the expected form, that it lies in the same folder and that the file exists. A
    /// caller can therefore read the bytes straight away.
    /// </summary>
    string AssertMovedAside(string line)
    {
        var match = MovedLine().Match(line);
        Assert.True(match.Success, $"unexpected log line: {line}");
        string aside = match.Groups["aside"].Value;
        Assert.Matches(@"records\.db\.corrupt-\d{8}-\d{6}(-\d+)?$", aside);
        Assert.Equal(folder.Path, Path.GetDirectoryName(aside));
        Assert.True(File.Exists(aside));
        return aside;
    }

    /// <summary>
    /// Puts one kind of unusable file at DbPath and returns its exact bytes, for comparison with
    /// the copy that was moved aside.
    /// </summary>
    byte[] MakeUnreadable(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(DbPath, MakeUnreadableBytes(8192, seed: 1));
                break;
            case "text file":
                File.WriteAllText(DbPath, "highScore=120\nplayerName=Ada\n", Encoding.UTF8);
                break;
            case "damaged page":
                // Keys and values alone come to 13,690 bytes (300 values of 40 characters, and
                // 1,690 characters of keys), so the file reaches past the 4096 + 8192 = 12,288
                // bytes touched below. The store must be closed first, so that its data is in the
                // main file.
                using (var store = SqlitePreferences.Open(DbPath, log))
                    for (int i = 0; i < 300; i++) store.SetString($"key{i}", new string('x', 40));
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // keep the header page, scribble over the table's pages
                    file.Position = 4096;
                    // The header is still valid, so the file passes for a database until the table
                    // itself is read.
                    file.Write(MakeUnreadableBytes(8192, seed: 4));
                }
                break;
            case "foreign table":
                // A sound SQLite database whose "records" table has other columns: unreadable here
                // covers an unexpected layout as well as damage. Without Pooling=False the library
                // would keep the file open after the connection is disposed.
                using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE records (id INTEGER PRIMARY KEY, note TEXT); INSERT INTO records (note) VALUES ('keep me')";
                    command.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
        return File.ReadAllBytes(DbPath);
    }

    static byte[] MakeUnreadableBytes(int length, int seed)
    {
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_clear_error()
    {
        // A plain file stands where the parent folder would have to be, so the folder cannot be
        // created.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a plain file");
        string path = Path.Combine(blocker, "records.db");

        var e = Assert.Throws<StoreUnavailableException>(() => SqlitePreferences.Open(path, log));

        Assert.StartsWith($"Cannot open the records file {path}: ", e.Message);
        Assert.Equal("a plain file", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_and_left_alone()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "mine");

        var e = Assert.Throws<StoreUnavailableException>(() => SqlitePreferences.Open(DbPath, log));

        Assert.StartsWith($"Cannot open the records file {DbPath}: ", e.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "inside.txt")));
        // Nothing was moved aside: the exception is the whole report, and the log stays empty.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_pipe_in_place_of_the_file_is_refused_and_left_alone()
    {
        // Windows has no mkfifo, so the test ends here without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Waiting makes sure the pipe exists before the store looks at the path.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [DbPath])) p.WaitForExit();

        var e = Assert.Throws<StoreUnavailableException>(() => SqlitePreferences.Open(DbPath, log));

        Assert.Equal($"The records file {DbPath} is not a regular file; it was left as it is.", e.Message);
        // The pipe is still the sole entry, so neither a renamed copy nor a new database has
        // appeared beside it.
        Assert.Equal([DbPath], Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_relative_path_is_taken_from_the_working_directory_once_and_kept_absolute()
    {
        // The working directory belongs to the whole process, so it is put back in the finally
        // block even when an assertion fails.
        string before = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = folder.Path;
            using var store = SqlitePreferences.Open("records.db", log);
            // Moved away after opening but before the write. A path resolved again at this point
            // would lead to the temporary folder's own records.db.
            Environment.CurrentDirectory = Path.GetTempPath();
            store.SetInt("k", 1);
            Assert.Equal(DbPath, store.FilePath);
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_kept_for_the_session_and_saved_by_the_next_write()
    {
        // The blocked writes below each have to fail before the test goes on, so the wait is kept
        // short.
        using var store = SqlitePreferences.Open(DbPath, log, busySeconds: 1);
        store.SetInt("gamesPlayed", 1);
        store.SetInt("signedIn", 1);

        // Another connection holds the write lock longer than the store will wait.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            // deferred: false takes the write lock right away. A deferred transaction would hold
            // no lock yet, and the store's writes would succeed.
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInt("gamesPlayed", 2);
            store.DeleteKey("signedIn");

            // One line for the spell of failures, not one per write.
            Assert.Single(log.Lines);
            Assert.StartsWith("Could not save the record \"gamesPlayed\" (", log.Lines[0]);
            Assert.EndsWith("); it is kept for this session only, with every record written until saving works again.", log.Lines[0]);
            // The file still says gamesPlayed = 1 and still has signedIn, so these answers come
            // from what the store keeps in memory.
            Assert.Equal(2, store.GetInt("gamesPlayed"));
            Assert.False(store.HasKey("signedIn"));
            Assert.Equal(["gamesPlayed"], store.All().Select(r => r.Key).ToArray());
            hold.Rollback();
        }

        // With the lock gone, this one write also carries the two that failed before it.
        store.SetString("playerName", "Ada");

        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(2, reopened.GetInt("gamesPlayed"));
        Assert.False(reopened.HasKey("signedIn"));
        Assert.Equal("Ada", reopened.GetString("playerName"));
        Assert.Equal(2, log.Lines.Count);
        // The three are gamesPlayed, the deletion of signedIn and playerName: a pending deletion
        // counts as a record, and so does the write that got through.
        Assert.Equal("The records file can be written again; the 3 record(s) kept for this session are saved.", log.Lines[1]);
    }

    [Fact]
    public void Writes_still_pending_are_tried_once_more_when_the_store_closes()
    {
        // No using here, because the moment of closing is what the test is about.
        var store = SqlitePreferences.Open(DbPath, log, busySeconds: 1);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInt("totalScore", 300);
            // The lock is released with no further write to the store, which leaves Dispose as the
            // one chance to save the score.
            hold.Rollback();
        }
        store.Dispose();

        using var reopened = SqlitePreferences.Open(DbPath, log);
        Assert.Equal(300, reopened.GetInt("totalScore"));
        // The single line is the failed write; saving at closing adds none.
        Assert.Single(log.Lines);
    }
}
