namespace Tarnwick.CommandLine;

/// <summary>
/// One running game per data folder: two copies on one folder would each read a counter and write it back,
/// losing increments. The lock is the operating system's on an open file ("tarnwick.lock"), so a killed game
/// releases it with its process; the file left behind blocks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tarnwick.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock, or returns null when another running game holds it. Throws
    /// <see cref="DataFolderException"/> when the lock file cannot be opened at all.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix, which .NET takes only for
            // a file opened for writing; a share lock on Windows).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot use the lock file {path}: {e.Message}", e);
        }
    }

    public static string InUseMessage(string dataDir) => $"Tarnwick is already running with the data folder {dataDir}";

    public void Dispose() => stream.Dispose();
}
