namespace Tarnwick.Platform.Logging;

/// <summary>Plain lines to a writer (a command's error output), one at a time, escaped as every log line is.</summary>
public sealed class WriterLog(TextWriter writer) : ILog
{
    readonly object gate = new();

    public void Write(string line)
    {
        lock (gate) writer.WriteLine(TextEscape.Escape(line));
    }
}
