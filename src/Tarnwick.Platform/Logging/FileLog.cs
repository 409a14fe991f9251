namespace Tarnwick.Platform.Logging;

/// <summary>Writes each line to the console and appends it to a log file; one lock keeps lines whole across threads.</summary>
public sealed class FileLog : ILog, IDisposable
{
    readonly object gate = new();
    readonly StreamWriter? file;
    readonly bool echo;

    public FileLog(string? path, bool echoToConsole = true)
    {
        echo = echoToConsole;
        if (path is null) return;
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (echo) Console.WriteLine(line);
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
