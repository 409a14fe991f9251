namespace Tarnwick.Platform.Logging;

/// <summary>The engine's log: plain lines. Safe to call from any thread.</summary>
public interface ILog
{
    /// <summary>A line for the log file: what happened.</summary>
    void Write(string line);

    /// <summary>A line that is also worth a player's eye in the terminal: something failed or is wrong.</summary>
    void Warn(string line) => Write(line);
}
