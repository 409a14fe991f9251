namespace Tarnwick.CommandLine;

/// <summary>The folder for files the game can lose at any time (the picture made for sharing).</summary>
public static class CacheFolder
{
    /// <summary>XDG cache home on Linux ($XDG_CACHE_HOME, else ~/.cache), the system temp folder elsewhere; plus "Tarnwick".</summary>
    public static string DefaultPath() => For(
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Path.GetTempPath());

    internal static string For(bool linux, string? xdgCacheHome, string? home, string temp)
    {
        string root = temp;
        if (linux)
        {
            // The XDG rules ignore a relative path: it would depend on the working directory.
            if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) root = xdgCacheHome;
            else if (!string.IsNullOrEmpty(home)) root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, DataFolder.AppFolderName);
    }
}
