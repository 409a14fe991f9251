/*
 * Checks the listing of stored records, through RecordsCommand.Print on an in-memory store and
 * through RecordsCommand.Run on a data folder. A typical Run test prepares the records file in a
 * temporary folder, passes string writers in place of stdout and stderr, and then compares the
 * exit code, the two texts and often the folder's contents. A listing has one line per record,
 * with key, kind and value separated by tabs and the keys in ordinal order. xUnit builds a new
 * instance for each test case, so the folder and the log are not shared between cases.
 */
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

    /// <summary>
    /// Writes the same records into whichever store it is given, so that Print on memory and Run on
    /// SQLite can be held to one Expected text. The order of the calls differs from key order:
    /// redShape goes in first and must come out last, which shows that the listing sorts.
    /// </summary>
    static void Fill(IPreferences store)
    {
        store.SetString("redShape", "RedCircle");
        store.SetInt("highScore", 120);
        store.SetInt("lastFiveScores0", -1);
        store.SetString("Rate", "Later");
        // An empty value must still produce its third field, so the expected line ends in a tab.
        store.SetString("playerName", "");
        store.SetString("1thRedSpawningShape", "RedSquare");
        // Tab, backslash, line feed and carriage return would each blur the line and field
        // structure if they were printed raw.
        store.SetString("odd", "tab\there\\line\nend\r");
    }

    /// <summary>
    /// Ordinal order puts digits before capitals and capitals before small letters, hence Rate
    /// ahead of highScore. In the odd record the tab comes out as a backslash and a t, and a stored
    /// backslash is doubled, so a reader can tell the two apart.
    /// </summary>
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
        // StringWriter ends lines with Environment.NewLine by default; setting it keeps the
        // comparison with Expected the same on every platform.
        var output = new StringWriter { NewLine = "\n" };

        RecordsCommand.Print(store, output);

        Assert.Equal(Expected, output.ToString());
        // Trims line feeds alone: a plain Trim would also cut the tab that ends a line with an
        // empty value. Each line must split into exactly three fields, which fails if a tab inside
        // a value gets through.
        Assert.All(output.ToString().TrimEnd('\n').Split('\n'), line => Assert.Equal(3, line.Split('\t').Length));
    }

    [Fact]
    public void Run_lists_the_records_file_of_the_data_folder()
    {
        // The using statement closes the store before Run opens the same file.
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
        // SQLite creates a missing database file when opened in its default mode, so an empty
        // folder afterwards shows that looking for records does not make any.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void Run_reports_a_records_file_it_cannot_open_with_exit_code_1()
    {
        // A directory with the file's name exists at the path but cannot be opened as a database,
        // which gives an open failure without touching permissions.
        Directory.CreateDirectory(folder.File(DataFolder.RecordsFileName));
        var error = new StringWriter();

        Assert.Equal(1, RecordsCommand.Run(folder.Path, new StringWriter(), error, log));

        // Only the start of the message is pinned; the reason after the colon is left open.
        Assert.StartsWith($"Cannot open the records file {folder.File(DataFolder.RecordsFileName)}: ", error.ToString());
    }
    [Fact]
    public void Run_on_a_damaged_file_prints_one_line_exits_1_and_leaves_the_file_as_it_is()
    {
        string path = folder.File(DataFolder.RecordsFileName);
        // Plain text in place of an SQLite database: the path exists and can be read, but its
        // content is not a database.
        File.WriteAllText(path, "highScore=120\n");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, RecordsCommand.Run(folder.Path, output, error, log));

        Assert.Empty(output.ToString());
        // Splitting leaves an empty piece after the final line feed; dropping empty entries lets
        // Single prove that exactly one line was written.
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The records file {path} is damaged (", line);
        Assert.Equal("highScore=120\n", File.ReadAllText(path));
        // The folder must hold the damaged file and nothing else, so neither a journal nor a
        // renamed copy may appear.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    // A mistyped folder must not look like a player with no records: the listing stays empty, stderr says why.
    [Theory]
    [InlineData("not-yet")]
    [InlineData("")]
    public void Run_with_no_records_file_says_so_on_stderr(string sub)
    {
        // The empty argument stands for the existing temporary folder with no file in it, the
        // other for a folder that does not exist. Both must exit with 0.
        string dir = sub.Length == 0 ? folder.Path : folder.File(sub);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, RecordsCommand.Run(dir, output, error, log));

        Assert.Empty(output.ToString());
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message has to name the full path that was looked for, since that is what shows a
        // typing error.
        Assert.Contains(Path.Combine(dir, DataFolder.RecordsFileName), line);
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
        // SQLite lets a TEXT PRIMARY KEY hold NULL unless the column says NOT NULL, which is how a
        // row without a key can exist. With pooling off, disposing the connection closes the file
        // instead of keeping it open for reuse.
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

        // The notice about skipped rows arrives through the log, so the log writes to the examined
        // text, while the writer passed as stderr is a separate one that is not looked at.
        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), new WriterLog(error)));

        Assert.Equal("highScore\tint\t120\n", output.ToString());
        Assert.Equal("Skipped 1 row(s) without a key in the records file." + Environment.NewLine, error.ToString());
        using var store = SqlitePreferences.Open(path, log); // the game reads the same file
        Assert.Equal(120, store.GetInt("highScore"));
        // The store's own All must leave out the row without a key too, so that the game and the
        // listing agree.
        Assert.Equal(["highScore"], store.All().Select(r => r.Key));
    }

    [Fact]
    public void Run_lists_a_file_that_a_running_game_holds_open()
    {
        // The test holds the folder lock and keeps a store open during the listing, so Run passes
        // only if it needs neither of them for itself.
        using var folderLock = DataFolderLock.TryTake(folder.Path);
        using var game = SqlitePreferences.Open(folder.File(DataFolder.RecordsFileName), log);
        game.SetInt("gamesPlayed", 3);
        var output = new StringWriter { NewLine = "\n" };

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), log));

        Assert.Equal("gamesPlayed\tint\t3\n", output.ToString());
        game.SetInt("gamesPlayed", 4); // and the game goes on writing
        Assert.Equal(4, game.GetInt("gamesPlayed"));
    }

    static void Sql(string path, string sql) => RawSqlite.Execute(path, sql);

    [Fact]
    public void Control_characters_reach_the_terminal_escaped()
    {
        var store = new MemoryPreferences();
        // Retitles the terminal and clears it when printed raw.
        store.SetString("playerName", "\u001b]0;owned\u0007\u001b[2J");
        store.SetString("bidi", "a\u202Eb\u200Fc\u009bd\u0000e\u007f");
        // A high surrogate without its partner is not a valid character and must be escaped, while
        // the emoji, a complete pair, must pass unchanged.
        store.SetString("lone", "x\ud800y😀");
        // Keys go through the same escaping as values.
        store.SetString("key\u001b", "v");
        var output = new StringWriter { NewLine = "\n" };

        RecordsCommand.Print(store, output);

        Assert.Equal(
            "bidi\tstring\ta\\u202Eb\\u200Fc\\u009Bd\\u0000e\\u007F\n" +
            "key\\e\tstring\tv\n" +
            "lone\tstring\tx\\uD800y😀\n" +
            "playerName\tstring\t\\e]0;owned\\u0007\\e[2J\n", output.ToString());
        // Tab and line feed are allowed because they separate the fields and the lines.
        Assert.DoesNotContain(output.ToString(), c => char.IsControl(c) && c != '\t' && c != '\n');
    }

    [Fact]
    public void Run_leaves_no_side_files_and_sees_what_a_running_game_wrote()
    {
        string path = folder.File(DataFolder.RecordsFileName);
        using (var store = SqlitePreferences.Open(path, log)) store.SetInt("highScore", 9);
        // Confirms the starting point: after a clean close only the main file is left, so an extra
        // file found later would come from Run.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
        var output = new StringWriter { NewLine = "\n" };

        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), log));
        Assert.Equal("highScore\tint\t9\n", output.ToString());
        Assert.Equal([path], Directory.GetFiles(folder.Path));

        using var game = SqlitePreferences.Open(path, log);
        game.SetInt("gamesPlayed", 4); // still in the write-ahead log
        // GetFiles promises no order, so both lists are sorted before they are compared.
        var during = Directory.GetFiles(folder.Path).Order().ToArray();
        // The writer is used twice; without clearing it, the first listing would still stand in
        // front of the second.
        output.GetStringBuilder().Clear();
        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, new StringWriter(), log));
        Assert.Equal("gamesPlayed\tint\t4\nhighScore\tint\t9\n", output.ToString());
        Assert.Equal(during, Directory.GetFiles(folder.Path).Order().ToArray());
    }

    [Fact]
    public void Run_reads_a_records_file_in_a_folder_it_may_not_write()
    {
        // Unix file modes, which the rest of the test relies on, are not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        string path = folder.File(DataFolder.RecordsFileName);
        using (var store = SqlitePreferences.Open(path, log)) store.SetString("playerName", "Ada");
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter();
        // Remembered so that the finally block can give the folder back its own mode.
        var mode = File.GetUnixFileMode(folder.Path);
        bool root = Environment.UserName == "root";
        // Root writes anywhere; an immutable file in its place is what stops it.
        if (root) Chattr("+i", path);
        else File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The restriction must be lifted even when the assertion fails, or Dispose could not
        // delete the temporary folder.
        try
        {
            Assert.Equal(0, RecordsCommand.Run(folder.Path, output, error, log));
        }
        finally
        {
            if (root) Chattr("-i", path);
            else File.SetUnixFileMode(folder.Path, mode);
        }
        Assert.Equal("", error.ToString());
        Assert.Equal("playerName\tstring\tAda\n", output.ToString());
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    /// <summary>
    /// Sets or clears a file attribute with the system's chattr tool. A nonzero exit code fails the
    /// test here, because without the immutable flag a run as root would prove nothing.
    /// </summary>
    static void Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start("chattr", [flag, path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public async Task Run_refuses_a_pipe_in_place_of_the_file_instead_of_waiting_on_it()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = folder.File(DataFolder.RecordsFileName);
        // Opening a named pipe for reading normally blocks until some process opens it for
        // writing, and none does here.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
        var error = new StringWriter();

        // Run goes to another thread so that a hang ends in a failed assertion rather than a stuck
        // test run.
        var run = Task.Run(() => RecordsCommand.Run(folder.Path, new StringWriter(), error, log));
        // WhenAny returns whichever task ends first; if the ten-second delay wins, it is not the
        // same object as run and the test fails.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(10_000)));

        Assert.Equal(1, await run);
        Assert.Equal($"The records file {path} is not a regular file; it was left as it is.{Environment.NewLine}", error.ToString());
    }

    [Fact]
    public void Run_lists_every_readable_row_and_names_on_stderr_what_it_read_otherwise_or_not_at_all()
    {
        string path = folder.File(DataFolder.RecordsFileName);
        // Hand-made, without NOT NULL, as an editor could leave it.
        Sql(path, "CREATE TABLE records (key TEXT PRIMARY KEY, kind TEXT, int_value INTEGER, text_value TEXT);" +
            "INSERT INTO records VALUES ('gamesPlayed', 'string', 0, '500'), ('totalScore', 'int', 1099511627776, ''), " +
            "('fiftyCount', 'float', 3, ''), ('Rate', 'string', 0, 'Later'), ('odd', 'blob', 0, ''), ('playerName', 'string', 0, x'41'), " +
            "('Rate2', 'string', 0, NULL), ('highScore', 'int', NULL, NULL);");
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };

        // One writer serves as both stderr and the log's target, so the comparison below covers
        // the messages of both together.
        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, error, new WriterLog(error)));

        // The record highScore is absent because its number cell is NULL. The value 1099511627776
        // is listed in full although it does not fit 32 bits, and the blob x'41' is the single
        // byte of the letter A.
        Assert.Equal(
            "Rate\tstring\tLater\n" +
            "Rate2\tstring\t\n" +
            "fiftyCount\tint\t3\n" +
            "gamesPlayed\tstring\t500\n" +
            "odd\tint\t0\n" +
            "playerName\tstring\tA\n" +
            "totalScore\tint\t1099511627776\n", output.ToString());
        // One line for each odd record, in the listing's key order. Nothing is said about
        // gamesPlayed: its text "500" agrees with the kind stored beside it, whatever the game
        // expects there.
        Assert.Equal(
            "The record \"Rate2\" holds no text; it reads as empty.\n" +
            "The record \"fiftyCount\" has the unknown kind \"float\"; it reads as a number.\n" +
            "Could not read the record \"highScore\": it holds no number.\n" +
            "The record \"odd\" has the unknown kind \"blob\"; it reads as a number.\n" +
            "The record \"playerName\" holds its text as binary.\n" +
            "The record \"totalScore\" holds 1099511627776, beyond what 32 bits hold; it reads as 2147483647.\n", error.ToString());
    }
}
