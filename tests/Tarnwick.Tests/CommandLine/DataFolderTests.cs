/*
 * Checks that DataFolder.Prepare creates and tests the folder without disturbing what is in it,
 * and that failure arrives as a DataFolderException fit to show the player. Each test works in its
 * own temporary folder, because xUnit makes a new instance of the class for every test and
 * disposes it afterwards.
 */
using Tarnwick.CommandLine;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.CommandLine;

public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Prepare_creates_missing_folders_and_leaves_no_probe_behind()
    {
        string dir = Path.Combine(folder.Path, "a", "b", "Tarnwick");

        Assert.Equal(dir, DataFolder.Prepare(dir));

        Assert.True(Directory.Exists(dir));
        // Prepare has to try writing to know that the folder is usable, so an empty folder shows
        // that it removed its trial file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Fact]
    public void Prepare_keeps_what_an_existing_folder_holds()
    {
        File.WriteAllText(folder.File(DataFolder.RecordsFileName), "records");

        DataFolder.Prepare(folder.Path);

        Assert.Equal([folder.File(DataFolder.RecordsFileName)], Directory.GetFileSystemEntries(folder.Path));
        Assert.Equal("records", File.ReadAllText(folder.File(DataFolder.RecordsFileName)));
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("blocker/deeper/Tarnwick")]
    public void A_folder_that_cannot_be_made_gives_a_clear_message(string relative)
    {
        // A regular file stands where a folder is needed; this blocks writing even for root.
        File.WriteAllText(folder.File("blocker"), "not a folder");
        // The file is either the target itself or one of its parents, so creation fails at the
        // last step or on the way.
        string dir = Path.Combine(folder.Path, relative);

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(dir));

        // The message names the full path, so the player sees which folder was meant even after
        // giving a relative one.
        Assert.StartsWith($"Cannot write to the data folder {Path.GetFullPath(dir)}: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal("not a folder", File.ReadAllText(folder.File("blocker")));
    }

    [Fact]
    public void The_file_names_sit_in_the_data_folder()
    {
        var options = new GameOptions { DataDir = folder.Path };

        Assert.Equal(Path.Combine(folder.Path, "records.db"), options.RecordsFile);
        Assert.Equal(Path.Combine(folder.Path, "tarnwick.log"), options.LogFile);
    }
}
