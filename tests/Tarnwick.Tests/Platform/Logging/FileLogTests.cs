/*
 * Writes through a file log into a temporary folder, then reads back the files it left. The tests
 * cover three things: a message stays one escaped line, lines written in parallel do not mix, and
 * the size stays bounded by rolling into a numbered file beside the log. Each test disposes the
 * log before it reads the files, so no result hangs on when lines are flushed. The rolling tests
 * pass a small limit to get there quickly.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Logging;

public class FileLogTests
{
    // Lines quote what came from outside (a server's error, a replay's simulation id): in the file and in the
    // terminal they stay one line, and no colour, title, clear-screen, backspace, reordering or NUL gets through.
    [Fact]
    public void Control_sequences_in_a_line_reach_neither_the_terminal_nor_the_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        const string hostile = "reason: \u001b[2J\u001b]0;owned\u0007 bad\b\b\u202Eevil\u0000 run\r\nsecond line";
        var terminal = new StringWriter();
        var old = Console.Error;
        // Swapped before the log is made, so the echo is caught whether the log takes
        // Console.Error when built or at each write.
        Console.SetError(terminal);
        try
        {
            // Disposed on leaving the try block, so before the terminal is restored and before the
            // file is read.
            using var log = new FileLog(path, echo: ConsoleEcho.All);
            log.Write(hostile);
            log.Warn(hostile);
        }
        finally
        {
            Console.SetError(old);
        }
        const string escaped = @"reason: \e[2J\e]0;owned\u0007 bad\u0008\u0008\u202Eevil\u0000 run\r\nsecond line";
        // A raw line feed let through would split a message and give more than two entries. The
        // echo is the bare text, while a line in the file has a prefix, so there only the end is
        // compared.
        Assert.Equal([escaped, escaped], terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.All(File.ReadAllLines(path), l => Assert.EndsWith(escaped, l));
        Assert.DoesNotContain(terminal.ToString(), c => c < 0x20 && c != '\n');
    }

    [Fact]
    public void Log_lines_from_many_threads_stay_whole()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        using (var log = new FileLog(path, echo: ConsoleEcho.None))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 300; i++) log.Write($"thread {t} line {i} " + new string('x', 40));
            });
        }
        var lines = File.ReadAllLines(path);
        // 8 writers of 300 lines each make 2400: a lost line changes the count, a torn one fails
        // the pattern below.
        Assert.Equal(2400, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ thread \d line \d+ x{40}$", l));
    }

    [Fact]
    public void The_log_rolls_at_its_limit_keeping_one_previous_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        const int limit = 10_000;
        // Each message is 50 characters, so 2000 of them pass 100,000 bytes and the log has to
        // roll many times, replacing the previous file as it goes.
        using (var log = new FileLog(path, echo: ConsoleEcho.None, limitBytes: limit))
            for (int i = 0; i < 2000; i++) log.Write($"line {i:D4} " + new string('x', 40));

        Assert.Equal([path, FileLog.PreviousPath(path)], Directory.GetFiles(folder.Path).Order().ToArray());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        // Nearly full: the log rolls only when the next line would not fit, not well before.
        Assert.InRange(new FileInfo(FileLog.PreviousPath(path)).Length, limit - 100, limit);
        // The newest lines, in order, across the two files.
        var kept = File.ReadAllLines(FileLog.PreviousPath(path)).Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(l.Split(' ')[3])).ToArray();
        Assert.Equal(1999, kept[^1]);
        // Consecutive numbers from the first one kept show that no line was lost or doubled where
        // one file ends and the other begins.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void A_log_already_over_its_limit_rolls_when_opened()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        // 5001 bytes against a limit of 4000, so the old text must be moved aside before the first
        // new line lands.
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new FileLog(path, echo: ConsoleEcho.None, limitBytes: 4000))
            log.Write("fresh");

        Assert.EndsWith(" fresh", File.ReadAllText(path).TrimEnd());
        Assert.StartsWith("ooo", File.ReadAllText(FileLog.PreviousPath(path)));
    }

    [Fact]
    public void A_folder_named_like_the_previous_file_is_passed_over_and_the_log_stays_bounded()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        // The folder takes the first name the log would roll to, so it has to use the next number,
        // and what is in the folder must survive.
        Directory.CreateDirectory(FileLog.PreviousPath(path));
        File.WriteAllText(Path.Combine(FileLog.PreviousPath(path), "mine.txt"), "keep");
        const int limit = 10_000;
        using (var log = new FileLog(path, echo: ConsoleEcho.None, limitBytes: limit))
        {
            for (int i = 0; i < 2000; i++) log.Write($"line {i:D4} " + new string('x', 40));
            Assert.Equal(path + ".2", log.RolledTo);
        }

        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(path + ".2").Length, limit - 100, limit);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(FileLog.PreviousPath(path), "mine.txt")));
        Assert.EndsWith("line 1999 " + new string('x', 40), File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_log_that_cannot_roll_stops_with_one_warning_instead_of_growing()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        // Folders take all the names from .1 to .9, which leaves the log nowhere to roll to.
        for (int n = 1; n <= 9; n++) Directory.CreateDirectory($"{path}.{n}");
        const int limit = 10_000;
        using (var log = new FileLog(path, echo: ConsoleEcho.None, limitBytes: limit))
            for (int i = 0; i < 2000; i++) log.Write($"line {i:D4} " + new string('x', 40));

        var lines = File.ReadAllLines(path);
        // The extra 300 bytes leave room for the warning, which may go past the limit; all 2000
        // lines would be over 100,000 bytes.
        Assert.InRange(new FileInfo(path).Length, 1, limit + 300);
        Assert.Single(lines, l => l.Contains("cannot roll over"));
        // The warning is the last line, so later writes are dropped; it names the first blocked
        // file only.
        Assert.EndsWith($"The log {path} cannot roll over ({path}.1 is a folder); it stops here.", lines[^1]);
    }
}
