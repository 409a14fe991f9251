using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests;

/// <summary>The game's entry point as a player meets it: exit codes, messages, and what a run leaves behind.</summary>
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
            ProcessState.Reset();
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            ProcessState.Reset();
        }
    }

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
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void An_unwritable_data_folder_exits_with_1_and_says_which()
    {
        using var folder = new TempFolder();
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
        Assert.Equal(first, Play(21));
    }

    [Fact]
    public void A_corrupt_records_file_is_moved_aside_and_the_game_still_starts()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("records.db"), "these are not records");
        var (code, _, error) = Launch("--headless", "--frames", "30", "--data-dir", folder.Path);
        Assert.True(code == 0, error);
        Assert.Single(Directory.GetFiles(folder.Path, "records.db.corrupt-*"));
        Assert.Contains("moved", File.ReadAllText(folder.File("tarnwick.log")));
    }
}
