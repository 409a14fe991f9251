using Tarnwick.CommandLine;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.CommandLine;

public sealed class RecordsCommandTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    static void Fill(IPreferences store)
    {
        store.SetString("redShape", "RedCircle");
        store.SetInt("highScore", 120);
        store.SetInt("lastFiveScores0", -1);
        store.SetString("Rate", "Later");
        store.SetString("playerName", "");
        store.SetString("1thRedSpawningShape", "RedSquare");
        store.SetString("odd", "tab\there\\line\nend\r");
    }

    const string Expected =
        "1thRedSpawningShape\tstring\tRedSquare\n" +
        "Rate\tstring\tLater\n" +
        "highScore\tint\t120\n" +
        "lastFiveScores0\tint\t-1\n" +
        "odd\tstring\ttab\\there\\\\line\\nend\\r\n" +
        "playerName\tstring\t\n" +
        "redShape\tstring\tRedCircle\n";

    [Fact]
    public void Print_lists_every_record_sorted_by_key_one_line_of_three_fields_each()
    {
        var store = new MemoryPreferences();
        Fill(store);
        var output = new StringWriter { NewLine = "\n" };

        RecordsCommand.Print(store, output);

        Assert.Equal(Expected, output.ToString());
        Assert.All(output.ToString().TrimEnd('\n').Split('\n'), line => Assert.Equal(3, line.Split('\t').Length));
    }

    [Fact]
    public void Run_lists_the_records_file_of_the_data_folder()
    {
        using (var store = SqlitePreferences.Open(folder.File(DataFolder.RecordsFileName), log)) Fill(store);
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter();

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, error, log));

        Assert.Equal(Expected, output.ToString());
        Assert.Empty(error.ToString());
    }

    [Fact]
    public void Run_on_a_folder_without_records_lists_nothing_and_creates_nothing()
    {
        var output = new StringWriter();

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), log));

        Assert.Empty(output.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void Run_reports_a_records_file_it_cannot_open_with_exit_code_1()
    {
        Directory.CreateDirectory(folder.File(DataFolder.RecordsFileName));
        var error = new StringWriter();

        Assert.Equal(1, RecordsCommand.Run(folder.Path, new StringWriter(), error, log));

        Assert.StartsWith($"Cannot open the records file {folder.File(DataFolder.RecordsFileName)}: ", error.ToString());
    }
}
