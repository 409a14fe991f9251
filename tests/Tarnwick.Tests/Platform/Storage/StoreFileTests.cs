/*
 * Puts two SQLite-backed stores, the records database and the game services store, through the
 * same cases: damaged, read-only and impossible to move. Each theory row is only a file name; Open
 * picks the store from it and reduces their two ways of failing to one nullable string, so the
 * assertions are shared. The folder and the log belong to the test instance, and xUnit makes a new
 * instance for each row, so rows cannot see each other's files or log lines.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Platform.GameServices;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>Both stores open, check and move aside their files by the same rules.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreFileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Stores => new() { "records.db", ServiceStore.FileName };

    string PathOf(string file) => folder.File(file);

    /// <summary>Opens and closes the store; null when it opened, else what the player or the log was told.</summary>
    string? Open(string file)
    {
        if (file == ServiceStore.FileName)
        {
            using var store = ServiceStore.Open(folder.Path, ServicesFixture.Boards, log);
            // This store signals failure with null, so the reason is taken from the log; it has to
            // be the last line written.
            return store is null ? log.Lines[^1] : null;
        }
        try
        {
            // Disposal on return closes the store before the test reads the file's bytes.
            using var store = SqlitePreferences.Open(PathOf(file), log);
            store.SetInt("gamesPlayed", 1);
            return null;
        }
        catch (StoreUnavailableException e)
        {
            return e.Message;
        }
    }

    string[] Asides(string file) => Directory.GetFiles(folder.Path, file + ".corrupt-*");

    /// <summary>
    /// The side files of a moved database also match the pattern in Asides, because their suffix
    /// follows the whole new name.
    /// </summary>
    static bool IsMain(string aside) => !aside.EndsWith("-wal") && !aside.EndsWith("-shm");

    /// <summary>
    /// A fixed seed gives the same bytes on every run, and different seeds keep the main file and
    /// its log distinguishable after the move.
    /// </summary>
    static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_damaged_file_moves_aside_with_every_side_file_and_a_fresh_one_starts(string file)
    {
        byte[] main = Garbage(8192, 1), wal = Garbage(4096, 2);
        File.WriteAllBytes(PathOf(file), main);
        File.WriteAllBytes(PathOf(file) + "-wal", wal);
        File.WriteAllBytes(PathOf(file) + "-shm", Garbage(32768, 3));

        Assert.Null(Open(file));

        string aside = Assert.Single(Asides(file), IsMain);
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(main, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        // SQLite rebuilds the shared-memory index on opening, even read-only: it goes along, not its bytes.
        Assert.True(File.Exists(aside + "-shm"));
        Assert.Contains(log.Lines, l => l.Contains("was unreadable and has been moved to " + aside + ";"));
        Assert.Null(Open(file)); // the fresh file is sound
        // Still one: the second open moved nothing.
        Assert.Single(Asides(file), IsMain);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Damaged_files_in_the_same_second_are_numbered_alike(string file)
    {
        var now = new DateTime(2026, 1, 2, 3, 4, 5);
        string path = PathOf(file);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The round before moved the file away, so the path is free again. With the clock
            // fixed, the rounds give the bare time stamp, then -2, then -3.
            File.WriteAllBytes(path, Garbage(100, i));
            names.Add(Path.GetFileName(StoreFile.MoveAside(path, now)));
        }
        Assert.Equal([$"{file}.corrupt-20260102-030405", $"{file}.corrupt-20260102-030405-2", $"{file}.corrupt-20260102-030405-3"], names);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_sound_file_we_may_not_write_is_reported_and_never_moved(string file)
    {
        // Creates a sound file first, so that the permission is the only thing wrong.
        Assert.Null(Open(file));
        byte[] before = File.ReadAllBytes(PathOf(file));

        string? problem;
        using (ReadOnlyFile.Make(PathOf(file))) problem = Open(file);

        Assert.NotNull(problem);
        Assert.Contains("read-only", problem);
        Assert.Empty(Asides(file));
        Assert.Equal(before, File.ReadAllBytes(PathOf(file)));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_damaged_file_that_cannot_be_moved_is_reported_at_each_launch_and_never_copied(string file)
    {
        byte[] main = Garbage(8192, 5);
        File.WriteAllBytes(PathOf(file), main);

        var problems = new List<string?>();
        using (ReadOnlyFile.MakeImmovable(PathOf(file)))
            for (int i = 0; i < 3; i++) problems.Add(Open(file));

        Assert.All(problems, p => Assert.Contains("could not be moved aside", p));
        // Three failed launches may leave one aside between them, not one each; the joined names
        // are the failure message.
        Assert.True(Asides(file).Length <= 1, string.Join(", ", Asides(file)));
        Assert.Equal(main, File.ReadAllBytes(PathOf(file)));
    }
}
