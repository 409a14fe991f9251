/*
 * Throws a real exception, hands it to Program.Unexpected with the console's error stream
 * redirected, and compares what the terminal shows with what the log file holds. That stream
 * belongs to the whole process, so it is put back in a finally.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.CommandLine;

/// <summary>An error nobody foresaw: the player reads one sentence, the log file keeps where it happened.</summary>
[Collection(ProcessWide.Name)]
public sealed class UnexpectedErrorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // watching a replay keeps no log file
    public void The_terminal_gets_one_sentence_and_the_log_file_the_stack(bool withLogFile)
    {
        using var folder = new TempFolder();
        string? logFile = withLogFile ? Path.Combine(folder.Path, "tarnwick.log") : null;
        Exception error;
        // Throwing gives the exception a stack trace that names Explode, which the file must
        // contain. The second throw is not reached; it only lets the compiler see that error is
        // assigned.
        try { Explode(); throw null!; }
        catch (InvalidOperationException e) { error = e; }

        var terminal = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(terminal);
        int code;
        try
        {
            // Disposed at the end of this block, so the log is closed before the file is read
            // below.
            using var log = new FileLog(logFile, ConsoleEcho.Warnings);
            code = Program.Unexpected(error, log, logFile);
        }
        finally { Console.SetError(oldErr); }

        Assert.Equal(1, code);
        string shown = terminal.ToString();
        string[] lines = shown.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Tarnwick stopped after an unexpected error: the pool ran dry.", lines[0]);
        Assert.DoesNotContain(nameof(Explode), shown);
        Assert.Equal(withLogFile, shown.Contains("Details are in " + logFile));
        if (withLogFile) Assert.Contains(nameof(Explode), File.ReadAllText(logFile!));
    }

    static void Explode() => throw new InvalidOperationException("the pool ran dry");
}
