namespace Tarnwick.Platform.Logging;

/// <summary>The engine's log: plain lines. Safe to call from any thread.</summary>
public interface ILog
{
    void Write(string line);
}
