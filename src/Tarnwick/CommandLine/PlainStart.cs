namespace Tarnwick.CommandLine;

/// <summary>
/// A start with no arguments (what a double-click does) means the defaults: it is answered here, without building
/// the parser, which is most of what a start under the JIT spends before its window. Any argument goes through
/// <see cref="CommandLineParser"/>, with its messages and exit codes.
/// </summary>
public static class PlainStart
{
    public const string NoDataFolder = "Cannot find the user data folder on this system; give one with --data-dir DIR.";

    public static ParseResult Parse(string[] args) => args.Length == 0 ? Defaults(DataFolder.DefaultPath()) : CommandLineParser.Parse(args);

    /// <param name="defaultDataDir">The system's user data folder; null when it has none.</param>
    public static ParseResult Defaults(string? defaultDataDir) =>
        DataFolder.DefaultFor(defaultDataDir, autoplay: false) is { } dir
            ? new ParseResult { Options = new GameOptions { DataDir = dir } }
            : new ParseResult { Error = NoDataFolder };
}
