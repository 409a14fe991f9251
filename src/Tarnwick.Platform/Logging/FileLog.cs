using System.Text;

namespace Tarnwick.Platform.Logging;

/// <summary>
/// Writes each line to the console and appends it to a log file; one lock keeps lines whole across threads.
/// The file is bounded: past <see cref="DefaultLimitBytes"/> it becomes "NAME.1" (replacing the one before)
/// and a new file starts, so a long run keeps its latest lines and the folder never grows without end.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultLimitBytes = 1024 * 1024;

    readonly object gate = new();
    readonly string? path;
    readonly long limitBytes;
    readonly bool echo;
    StreamWriter? file;
    long length;

    public FileLog(string? path, bool echoToConsole = true, long limitBytes = DefaultLimitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitBytes, 1);
        echo = echoToConsole;
        this.path = path;
        this.limitBytes = limitBytes;
        if (path is null) return;
        file = OpenFile(path);
        if (length >= limitBytes) Roll();
    }

    /// <summary>The previous file, kept after rolling.</summary>
    public static string PreviousPath(string path) => path + ".1";

    StreamWriter? OpenFile(string at)
    {
        try
        {
            var stream = new FileStream(at, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            length = stream.Length;
            return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {at}: {e.Message}");
            return null;
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (echo) Console.WriteLine(line);
            if (file is null) return;
            string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
            long bytes = Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
            if (length > 0 && length + bytes > limitBytes) Roll();
            try
            {
                file?.WriteLine(stamped);
                length += bytes;
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    void Roll()
    {
        file?.Dispose();
        file = null;
        try { File.Move(path!, PreviousPath(path!), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing to the full file rather than lose lines; it tries again at the limit.
        }
        file = OpenFile(path!);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
