/*
 * Tests the SQLite store behind the game services against damaged files, an unusable folder,
 * hand-edited rows and a clean exit. Some tests open ServiceStore directly; the others prepare the
 * folder first and then start a ServicesFixture over it, to see how the running service copes.
 * Files must be prepared before the store opens. Checks on files must run before the fixture is
 * disposed, because that deletes the folder.
 */
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Tests.Platform.GameServices;

/// <summary>
/// Kept from running in parallel with the collection's other classes; the relative path below also
/// depends on the process's current directory.
/// </summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public sealed class ServiceStoreTests : IDisposable
{
    /// <summary>
    /// Only a unique name is made here. Tests that need files in the folder beforehand create it
    /// themselves.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tarnwick-gs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A fixture may have deleted the folder already. The DirectoryNotFoundException this raises is
    /// an IOException, so it is swallowed too.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_and_a_working_store_takes_its_place()
    {
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, ServiceStore.FileName);
        // A fixed pattern 0, 37, 74 and so on, wrapping at 256 (7 * 37 = 259 becomes 3). It lacks
        // the SQLite file header and can be compared byte for byte later.
        byte[] garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray();
        File.WriteAllBytes(db, garbage);

        using (var f = new ServicesFixture(folder))
        {
            var aside = Directory.GetFiles(folder, "gameservices.db.corrupt-*");
            Assert.Single(aside);
            Assert.Equal(garbage, File.ReadAllBytes(aside[0])); // the old bytes are kept, not lost
            Assert.Contains(f.Log.Lines, l => l.StartsWith("The game services store was unreadable") && l.Contains(aside[0]));

            // Signing in and reporting both write, which shows that the replacement store is
            // usable and not merely present.
            Assert.True(f.SignInAs("Ann"));
            Assert.True(f.Await(done => f.Client.ReportScore(5, ServicesFixture.Board, done)));
        }
    }

    [Fact]
    public void An_unusable_data_folder_leaves_the_service_failing_politely()
    {
        Directory.CreateDirectory(folder);
        // A file already holds this path, so no folder can be created there.
        string blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");

        using var f = new ServicesFixture(blocked);
        Assert.Null(f.Runtime.Store);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Game services are unavailable"));
        // Without a store each request still answers its callback, with false, instead of throwing
        // or staying silent.
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: true)));
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: false)));
        Assert.False(f.Await(done => f.Client.ReportScore(1, ServicesFixture.Board, done)));
    }

    [Fact]
    public void The_store_is_written_in_wal_mode_at_an_absolute_path()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, folder);
        using var store = ServiceStore.Open(relative, ServicesFixture.Boards, new MemoryLog())!;
        Assert.True(Path.IsPathFullyQualified(store.Path));
        Assert.Equal(Path.Combine(folder, ServiceStore.FileName), store.Path);
        // WAL mode is recorded in the database file itself, so a second connection can read it
        // back.
        Assert.Equal("wal", ReadPragma(store.Path, "journal_mode"));
    }

    [Fact]
    public void Names_with_quotes_are_stored_as_they_are()
    {
        using var store = ServiceStore.Open(folder, ServicesFixture.Boards, new MemoryLog())!;
        // If pasted into SQL text, the single quote would end the literal and the rest would be
        // read as SQL.
        const string name = "Ro'b\"; DROP--";
        var a = store.FindOrCreateDeviceAccount(name);
        store.SubmitScore(ServicesFixture.Board, a.Id, 12);
        Assert.Equal(name, store.FindAccount(a.Id)!.DisplayName);
        Assert.Equal(12, store.Entry(ServicesFixture.Board, a.Id)!.Value);
        // The six rivals and the new account; the limit of 20 cuts nothing off.
        Assert.Equal(7, store.Top(ServicesFixture.Board, 20).Count);
    }

    // A hand-edited file: a table without the NOT NULL constraints, holding rows with missing values.
    void WriteLooseAccounts(params string[] rows)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, ServiceStore.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Each row is written as SQL values in the column order given here. SQLite lets a TEXT
        // primary key be NULL, so even a row without an id can be inserted.
        cmd.CommandText = "CREATE TABLE accounts (id TEXT PRIMARY KEY, display_name TEXT, on_device INTEGER, signed_in INTEGER, last_used INTEGER);" +
            string.Concat(rows.Select(r => $"INSERT INTO accounts VALUES ({r});"));
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("NULL, 'Ann', 1, 1, 9")]
    [InlineData("'p-1', NULL, 1, 1, 9")]
    [InlineData("'p-1', 'Ann', NULL, 1, 9")]
    public void An_account_row_with_a_missing_value_is_skipped_with_a_line(string row)
    {
        // The damaged row is the one marked signed in; Bea is readable but has signed_in 0, so
        // silent sign-in has nobody to renew.
        WriteLooseAccounts(row, "'p-2', 'Bea', 1, 0, 1");

        using var f = new ServicesFixture(folder);
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: true))); // nobody readable is remembered
        Assert.Contains(f.Log.Lines, l => l == "GameServices: skipped an account in gameservices.db that could not be read.");
        Assert.Equal(["Bea"], f.Runtime.Store!.DeviceAccounts().Select(a => a.DisplayName));
        // One bad row does not condemn the file: it stays in place and is not moved aside as
        // corrupt.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_score_row_with_a_missing_value_is_skipped()
    {
        // This account row is complete and marked signed in, so the silent sign-in below succeeds
        // and only the score is damaged.
        WriteLooseAccounts("'p-1', 'Ann', 1, 1, 9");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, ServiceStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (leaderboard_id TEXT, player_id TEXT, score INTEGER, updated INTEGER);" +
                $"INSERT INTO scores VALUES ('{ServicesFixture.Board}', 'p-1', NULL, 0);";
            cmd.ExecuteNonQuery();
        }

        using var f = new ServicesFixture(folder);
        Assert.True(f.Await(done => f.Client.Authenticate(done, silent: true)));
        var query = f.Client.CreateLeaderboardQuery();
        query.SetId(ServicesFixture.Board);
        Assert.True(f.Await(query.LoadScores));
        Assert.Equal(6, query.Scores.Count); // the rivals; Ann's unreadable score is left out
        Assert.Contains(f.Log.Lines, l => l.Contains("skipped a score"));
    }

    [Fact]
    public void A_clean_exit_closes_the_store_and_leaves_no_side_files()
    {
        using (var f = new ServicesFixture(folder))
        {
            Assert.True(f.SignInAs("Ann"));
            // Shows that the log file exists while the store is open; without this the checks
            // below could pass for nothing.
            Assert.True(File.Exists(f.DbPath + "-wal"));
            // Disposing the host alone must close the store. The fixture then disposes the host
            // again at the end of the block, so a second call has to be harmless.
            f.Host.Dispose();
            Assert.False(File.Exists(f.DbPath + "-wal"), "the write-ahead log is still there");
            Assert.False(File.Exists(f.DbPath + "-shm"), "the shared-memory file is still there");
            Assert.True(File.Exists(f.DbPath));
        }
    }

    static string ReadPragma(string path, string pragma)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA {pragma};";
        return (string)cmd.ExecuteScalar()!;
    }
}
