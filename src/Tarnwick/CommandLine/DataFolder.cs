namespace Tarnwick.CommandLine;

/// <summary>The folder that holds the records file and the log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Tarnwick";
    public const string RecordsFileName = GameOptions.RecordsFileName;
    public const string LogFileName = GameOptions.LogFileName;

    /// <summary>The bot's own folder inside the default one, so a bot never spoils a person's statistics.</summary>
    public const string AutoplayFolderName = "autoplay";

    /// <summary>The data folder when none is given: the user data folder, or its autoplay folder for the bot.</summary>
    public static string? DefaultFor(string? userDataFolder, bool autoplay) =>
        userDataFolder is null ? null
        : Path.GetFullPath(autoplay ? Path.Combine(userDataFolder, AutoplayFolderName) : userDataFolder);

    /// <summary>
    /// The user data folder for Tarnwick: XDG data home on Linux, %LOCALAPPDATA% on Windows, Application Support
    /// on macOS. Null when the system names none (no home folder).
    /// </summary>
    public static string? DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, AppFolderName);
    }

    /// <summary>
    /// Creates the folder if needed and proves it writable by creating and deleting a small file.
    /// Returns the absolute path; throws <see cref="DataFolderException"/> with a message for the player.
    /// </summary>
    public static string Prepare(string dir)
    {
        string full = dir;
        try
        {
            full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write))
                    stream.WriteByte(1);
            }
            finally
            {
                File.Delete(probe);
            }
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"Cannot write to the data folder {full}: {e.Message}", e);
        }
    }
}
