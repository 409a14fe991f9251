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
    [Fact]
    public void Run_on_a_damaged_file_prints_one_line_exits_1_and_leaves_the_file_as_it_is()
    {
        string path = folder.File(DataFolder.RecordsFileName);
        File.WriteAllText(path, "highScore=120\n");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, RecordsCommand.Run(folder.Path, output, error, log));

        Assert.Empty(output.ToString());
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The records file {path} is damaged (", line);
        Assert.Equal("highScore=120\n", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Run_on_a_missing_folder_does_not_create_it()
    {
        string missing = folder.File("not-yet");

        Assert.Equal(0, RecordsCommand.Run(missing, new StringWriter(), new StringWriter(), log));

        Assert.False(Path.Exists(missing));
    }

    [Fact]
    public void Run_skips_a_row_without_a_key_with_a_line_and_lists_the_rest()
    {
        string path = folder.File(DataFolder.RecordsFileName);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A hand-made table without NOT NULL, as an editor could leave it.
            cmd.CommandText = "CREATE TABLE records (key TEXT PRIMARY KEY, kind TEXT, int_value INTEGER, text_value TEXT);" +
                "INSERT INTO records VALUES (NULL, 'int', 5, ''), ('highScore', 'int', 120, '');";
            cmd.ExecuteNonQuery();
        }
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter();

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), new WriterLog(error)));

        Assert.Equal("highScore\tint\t120\n", output.ToString());
        Assert.Equal("Skipped 1 row(s) without a key in the records file." + Environment.NewLine, error.ToString());
        using var store = SqlitePreferences.Open(path, log); // the game reads the same file
        Assert.Equal(120, store.GetInt("highScore"));
        Assert.Equal(["highScore"], store.All().Select(r => r.Key));
    }

    [Fact]
    public void Run_lists_a_file_that_a_running_game_holds_open()
    {
        using var folderLock = DataFolderLock.TryTake(folder.Path);
        using var game = SqlitePreferences.Open(folder.File(DataFolder.RecordsFileName), log);
        game.SetInt("gamesPlayed", 3);
        var output = new StringWriter { NewLine = "\n" };

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), log));

        Assert.Equal("gamesPlayed\tint\t3\n", output.ToString());
        game.SetInt("gamesPlayed", 4); // and the game goes on writing
        Assert.Equal(4, game.GetInt("gamesPlayed"));
    }
}
