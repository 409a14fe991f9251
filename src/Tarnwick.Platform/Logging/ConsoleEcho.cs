namespace Tarnwick.Platform.Logging;

/// <summary>Which log lines the terminal shows as well as the file.</summary>
public enum ConsoleEcho
{
    None,
    Warnings,
    All,
}
