/*
 * Checks that trouble with the player's files reaches the notices drawn by the game, as well as
 * the log. Each test prepares a file in a temporary folder and opens the records store with the
 * test's log and notice board. StartGame then runs the game on that store in a headless host, with
 * the same board, so a notice posted before the host exists still appears in it. The repair test
 * starts no game and reads the board through Shown.
 */
using Microsoft.Data.Sqlite;
using Tarnwick.CommandLine;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>What happens to the player's files is said in the window, not only on the terminal.</summary>
public sealed class StoreNoticeTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();
    readonly NoticeBoard notices = new();

    public void Dispose()
    {
        folder.Dispose();
    }

    string RecordsPath => folder.File(DataFolder.RecordsFileName);

    /// <summary>
    /// The game's data folder is the test's folder, so starting it also opens the game services
    /// store there. The caller owns both the store and the returned host and disposes them.
    /// </summary>
    HeadlessHost StartGame(SqlitePreferences store)
    {
        var host = new HeadlessHost(TestHost.Options(new CachedPreferences(store), log, notices: notices));
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 1 });
        host.Step(3);
        return host;
    }

    static IReadOnlyList<string> Drawn(HeadlessHost host)
    {
        var painter = new RecordingPainter();
        host.Draw(painter);
        return painter.Texts.ToArray();
    }

    [Fact]
    public void A_damaged_records_file_and_a_damaged_leaderboard_file_are_both_named_in_the_window()
    {
        File.WriteAllText(RecordsPath, "highScore=120\n");
        File.WriteAllText(folder.File(ServiceStore.FileName), "not a database either");

        // The records file is opened before the game starts and the leaderboard file during the
        // start, which fixes the order of the two notices checked below.
        using var store = SqlitePreferences.Open(RecordsPath, log, notices);
        using var host = StartGame(store);

        var asides = Directory.GetFiles(folder.Path, "*.corrupt-*");
        Assert.Equal(2, asides.Length);
        Assert.Equal(2, host.Notices.Current.Count);
        string drawn = string.Join(" ", Drawn(host));
        foreach (var aside in asides) Assert.Contains(Path.GetFileName(aside), drawn);
        Assert.Contains("The records file could not be read. It was kept as", host.Notices.Current[0]);
        Assert.Contains("The game services store could not be read. It was kept as", host.Notices.Current[1]);

        // They are read, then they go: the menu is the player's again.
        host.Step((int)(NoticeBoard.ShowSeconds * 60) + 2);
        // The step count turns ShowSeconds into frames at 60 a second; the two extra frames make
        // up for the cast, which rounds down.
        Assert.Empty(host.Notices.Current);
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_and_logs_one_line_for_a_whole_session()
    {
        SqlitePreferences.Open(RecordsPath, log).Dispose();
        // A folder under this name keeps SQLite from creating its shared-memory file. The database
        // itself stays sound, so the next open succeeds and only the writes fail.
        Directory.CreateDirectory(RecordsPath + "-shm");
        using var store = SqlitePreferences.Open(RecordsPath, log, notices);
        using var host = StartGame(store);

        // A session's worth of writes.
        for (int i = 0; i < 100; i++) host.Store.SetInt(RecordKeys.GamesPlayed, i);
        host.Step();

        string notice = Assert.Single(host.Notices.Current);
        Assert.Equal("Your progress cannot be saved: the records file cannot be written. The game goes on and keeps it until it closes.", notice);
        // Only the first word is looked for, so the check does not depend on how the notice is
        // broken into lines.
        Assert.Contains(notice.Split(' ')[0], string.Join(" ", Drawn(host)));
        Assert.Equal(1, notices.Posted);
        Assert.Single(log.Lines, l => l.StartsWith("Could not save"));
        // The last of the values 0 to 99 is still readable although none reached the disk.
        Assert.Equal(99, host.Store.GetInt(RecordKeys.GamesPlayed)); // kept for the session
    }

    [Fact]
    public void A_records_table_without_its_key_keeps_every_readable_row_and_the_old_file()
    {
        // Without pooling, disposal really closes the file, so no idle connection holds it when
        // the store comes to repair it.
        using (var c = new SqliteConnection($"Data Source={RecordsPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // An older file: the right columns, no key. A key stored twice: the later row wins.
            cmd.CommandText = "CREATE TABLE records (key TEXT, kind TEXT, int_value INTEGER, text_value TEXT);" +
                "INSERT INTO records VALUES ('gamesPlayed', 'int', 7, ''), ('totalScore', 'int', 512, ''), " +
                "('playerName', 'string', 0, 'Ada'), ('gamesPlayed', 'int', 12, ''), (NULL, 'int', 1, '');";
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(RecordsPath);

        using (var store = SqlitePreferences.Open(RecordsPath, log, notices))
        {
            Assert.Equal(12, store.GetInt(RecordKeys.GamesPlayed));
            Assert.Equal(512, store.GetInt(RecordKeys.TotalScore));
            Assert.Equal("Ada", store.GetString(RecordKeys.PlayerName));
            // Five rows went in. The one with a NULL key is dropped and the two for gamesPlayed
            // become one, which leaves three.
            Assert.Equal(3, store.All().Count);
            store.SetInt(RecordKeys.GamesPlayed, 13); // and it can be written
        }
        using (var reopened = SqlitePreferences.Open(RecordsPath, log, notices))
            Assert.Equal(13, reopened.GetInt(RecordKeys.GamesPlayed));

        // Exactly one copy, although the store was opened twice: the second open found a repaired
        // table and had nothing to do.
        string kept = Assert.Single(Directory.GetFiles(folder.Path, "records.db.before-repair-*"));
        using (var old = new SqliteConnection($"Data Source={kept};Mode=ReadOnly;Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM records";
            // The copy holds all five rows, duplicate and NULL key included. SQLite returns counts
            // as long, hence 5L.
            Assert.Equal(5L, cmd.ExecuteScalar());
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        Assert.Single(log.Lines, l => l.StartsWith("The records table had no unique key; its 3 readable record(s) were moved into a fresh table (1 unreadable row(s) stay only in the copy)"));
        Assert.Contains(Path.GetFileName(kept), Assert.Single(Shown(notices)));
        Assert.NotEmpty(before);
    }

    /// <summary>
    /// No host steps the board here, so it is advanced by hand; an advance of 0 brings posted
    /// notices into Current without using up their time.
    /// </summary>
    static IReadOnlyList<string> Shown(NoticeBoard board)
    {
        board.Advance(0);
        return board.Current;
    }
}
