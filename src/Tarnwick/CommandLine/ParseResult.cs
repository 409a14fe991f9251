namespace Tarnwick.CommandLine;

/// <summary>
/// The outcome of reading the command line: options to run with, a request for help, or an error
/// (a one-line reason; exit code 2).
/// </summary>
public sealed record ParseResult
{
    public const int BadUsageExitCode = 2;

    public GameOptions? Options { get; init; }

    public bool HelpRequested { get; init; }

    public string? Error { get; init; }

    public string Usage => CommandLineParser.Usage;

    /// <summary>True when the process should print something and stop instead of running.</summary>
    public bool ShouldExit => Options is null;

    public int ExitCode => Error is null ? 0 : BadUsageExitCode;

    /// <summary>Prints the help (to output) or the error and the usage (to error); returns the exit code.</summary>
    public int Report(TextWriter output, TextWriter error)
    {
        if (Error is not null)
        {
            error.WriteLine(Error);
            error.Write(Usage);
        }
        else if (HelpRequested)
        {
            output.Write(Usage);
        }
        return ExitCode;
    }
}
