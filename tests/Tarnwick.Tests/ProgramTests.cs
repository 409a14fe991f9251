/*
 * Runs the game's entry point and judges it by exit code, console text and the files left in a
 * temporary data folder. Launch calls Program.Main inside the test process with the console
 * captured. The console belongs to the whole process, so the class sits in an xUnit collection,
 * whose tests do not run in parallel with each other. Only the test that kills a game starts a
 * separate process, since a kill would otherwise end the test run itself.
 */
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests;

/// <summary>The game's entry point as a player meets it: exit codes, messages, and what a run leaves behind.</summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public class ProgramTests
{
    static (int code, string output, string error) Launch(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // The parts of the tuple are evaluated left to right, so Main has returned before
            // either writer is read. With the texts placed first they would come out empty.
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            // Restored even when Main throws; otherwise later tests would go on writing into these
            // writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The last two rows are about combinations: --headless is refused without --frames, and
    /// refused with --screenshot even when --frames is given.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--size", "12x12")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "x.png")]
    public void A_bad_command_line_gives_a_reason_and_the_usage_and_exit_code_2(params string[] args)
    {
        using var folder = new TempFolder();
        var (code, _, error) = Launch([.. args, "--data-dir", folder.Path]);
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 2, error);
        Assert.Contains("--data-dir", error); // the usage follows the reason
        // Stack trace lines in .NET begin with three spaces and "at", so this shows that the
        // player gets a message and not an exception dump.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void An_unwritable_data_folder_exits_with_1_and_says_which()
    {
        using var folder = new TempFolder();
        // No folder can be made beneath a plain file, whatever rights the user has, so this fails
        // even for an administrator, where a permission setting might not.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        string dir = Path.Combine(blocker, "data");
        var (code, _, error) = Launch("--headless", "--frames", "5", "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Contains(dir, error);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_headless_autoplay_run_leaves_the_same_records_for_the_same_seed()
    {
        // Each call plays in a folder of its own, so the second run cannot build on the records of
        // the first. The listing is read by a second launch after the game has ended, which also
        // proves that the records reached the disk.
        string Play(long seed)
        {
            using var folder = new TempFolder();
            var (code, _, error) = Launch("--headless", "--autoplay", "--frames", "9000", "--seed", seed.ToString(), "--data-dir", folder.Path);
            Assert.True(code == 0, error);
            var (rc, records, _) = Launch("records", "--data-dir", folder.Path);
            Assert.Equal(0, rc);
            Assert.True(File.Exists(folder.File("tarnwick.log")));
            return records;
        }

        string first = Play(21);
        Assert.Contains("gamesPlayed\tint\t", first);
        Assert.Contains("totalPlayedMinutes\tstring\t", first);
        var games = first.Split('\n').Single(l => l.StartsWith("gamesPlayed\t", StringComparison.Ordinal));
        Assert.NotEqual("gamesPlayed\tint\t1", games.TrimEnd()); // the bot lost and restarted at least once
        // The whole listing is compared, the played minutes included, so a value taken from the
        // wall clock could make this fail.
        Assert.Equal(first, Play(21));
    }

    [Fact]
    public void A_corrupt_records_file_is_moved_aside_and_the_game_still_starts()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("records.db"), "these are not records");
        var (code, _, error) = Launch("--headless", "--frames", "30", "--data-dir", folder.Path);
        Assert.True(code == 0, error);
        // Exactly one file was set aside; the end of its name varies, hence the pattern.
        Assert.Single(Directory.GetFiles(folder.Path, "records.db.corrupt-*"));
        Assert.Contains("moved", File.ReadAllText(folder.File("tarnwick.log")));
    }
    /// <summary>
    /// The damaged file causes a warning that must reach both terminal and log in either run. The
    /// two plain information lines must always be in the log, but on the terminal only with
    /// --verbose.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_and_with_verbose_every_line_while_the_log_keeps_every_line(bool verbose)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("records.db"), "these are not records"); // a warning
        string[] args = ["--headless", "--autoplay", "--frames", "600", "--seed", "4", "--data-dir", folder.Path];
        var (code, output, error) = Launch(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, error);
        // Both streams are joined, so the test does not care which of them carries a line.
        string terminal = output + error;
        string file = File.ReadAllText(folder.File("tarnwick.log"));

        Assert.Contains("was unreadable and has been moved", terminal);
        Assert.Contains("was unreadable and has been moved", file);
        foreach (var info in new[] { "Admob is Initialized", "Reward Ad is loaded" })
        {
            Assert.Contains(info, file);
            // An equality and not a plain Contains: without --verbose it demands that the line is
            // absent.
            Assert.Equal(verbose, terminal.Contains(info));
        }
    }

    [Fact]
    public void Records_changes_nothing_not_even_a_missing_folder_or_a_damaged_file()
    {
        using var folder = new TempFolder();
        string missing = folder.File("never-made");
        // A folder that does not exist counts as having no records: exit code 0, no output, and
        // the folder is not created by asking.
        var (code, output, _) = Launch("records", "--data-dir", missing);
        Assert.Equal(0, code);
        Assert.Empty(output);
        Assert.False(Path.Exists(missing));

        File.WriteAllText(folder.File("records.db"), "these are not records");
        var (damaged, _, error) = Launch("records", "--data-dir", folder.Path);
        Assert.Equal(1, damaged);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The full list of files is compared, so a log, a lock file or a copy set aside would fail
        // the test. Starting the game on the same damaged file does move it; listing the records
        // must not.
        Assert.Equal([folder.File("records.db")], Directory.GetFiles(folder.Path));
        Assert.Equal("these are not records", File.ReadAllText(folder.File("records.db")));
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_exits_1_and_a_killed_game_blocks_nothing()
    {
        using var folder = new TempFolder();
        string game = typeof(Program).Assembly.Location;
        // The frame count is far beyond what the test waits for, so the first copy ends only by
        // being killed.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--frames", "100000000", "--data-dir", folder.Path])
        {
            RedirectStandardError = true,
        };
        using var first = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The first copy is playing once it has counted a game; the records listing works meanwhile.
            var until = DateTime.UtcNow.AddSeconds(30);
            string records = "";
            // The wait ends when a game is counted, when the first copy exits, or after 30
            // seconds; the two assertions after the loop tell these apart. Each listing on the way
            // must succeed, even before there is anything to list.
            while (!records.Contains("gamesPlayed\tint\t") && !first.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
                var (listed, output, listError) = Launch("records", "--data-dir", folder.Path);
                Assert.True(listed == 0, listError);
                records = output;
            }
            Assert.False(first.HasExited, "the first copy stopped early");
            Assert.Contains("gamesPlayed\tint\t", records);

            var (code, _, error) = Launch("--headless", "--frames", "5", "--data-dir", folder.Path);
            Assert.Equal(1, code);
            Assert.Equal($"Tarnwick is already running with the data folder {folder.Path}", error.Trim());

        }
        finally
        {
            if (!first.HasExited) first.Kill(); // SIGKILL: no clean-up runs
            // Waiting for the exit matters: the last launch needs the folder, which the first copy
            // holds until it is really gone.
            Assert.True(first.WaitForExit(10_000), "the first copy did not die");
        }

        // The lock file outlives the killed game, yet the next start must succeed. The file's mere
        // presence must therefore not be taken as a sign that the folder is in use.
        Assert.True(File.Exists(folder.File("tarnwick.lock")));
        var (after, _, afterError) = Launch("--headless", "--frames", "5", "--data-dir", folder.Path);
        Assert.True(after == 0, afterError);
    }
}
