using System.Text;

namespace Tarnwick.Platform.Logging;

/// <summary>
/// Appends each line to a log file and shows the warnings (or, when verbose, every line) in the terminal;
/// one lock keeps lines whole across threads. Every line is escaped (<see cref="TextEscape"/>), so it stays one
/// line and no control sequence reaches the terminal.
/// The file is bounded: past <see cref="DefaultLimitBytes"/> it becomes "NAME.1" (replacing the one before;
/// "NAME.2" and on when that name is a folder) and a new file starts, so a long run keeps its latest lines
/// and the folder never grows without end.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultLimitBytes = 1024 * 1024;

    readonly object gate = new();
    readonly string? path;
    readonly long limitBytes;
    readonly ConsoleEcho echo;
    StreamWriter? file;
    long length;
    bool stopped;

    public FileLog(string? path, ConsoleEcho echo = ConsoleEcho.Warnings, long limitBytes = DefaultLimitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitBytes, 1);
        this.echo = echo;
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

    public void Write(string line) => Append(line, echo == ConsoleEcho.All);

    public void Warn(string line) => Append(line, echo != ConsoleEcho.None);

    void Append(string line, bool show)
    {
        // Lines carry text from outside (a server's reason, a file's name): nothing in them may steer the terminal.
        line = TextEscape.Escape(line);
        lock (gate)
        {
            if (show) Console.Error.WriteLine(line);
            if (file is null || stopped) return;
            string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
            long bytes = Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
            if (length > 0 && length + bytes > limitBytes) Roll();
            if (file is null) return;
            try
            {
                file?.WriteLine(stamped);
                length += bytes;
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    // The full file becomes NAME.1; when that name is taken by something we cannot replace (a folder), the
    // next free number serves. When no name serves, the log stops with a last line saying why, rather than
    // grow without end.
    void Roll()
    {
        file?.Dispose();
        file = null;
        string? failure = null;
        for (int n = 1; n <= MaxRollNumber; n++)
        {
            string target = $"{path}.{n}";
            if (Directory.Exists(target)) { failure ??= $"{target} is a folder"; continue; }
            try
            {
                File.Move(path!, target, overwrite: true);
                RolledTo = target;
                file = OpenFile(path!);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        string warning = $"The log {path} cannot roll over ({failure}); it stops here.";
        Console.Error.WriteLine(warning);
        try
        {
            using var last = new StreamWriter(path!, append: true, new UTF8Encoding(false));
            last.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {warning}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stopped = true;
    }

    const int MaxRollNumber = 9;

    /// <summary>Where the last roll put the full file; null before any.</summary>
    public string? RolledTo { get; private set; }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
