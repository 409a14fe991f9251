using System.Security.Cryptography;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>The tickets' signing key: from configuration (base64, for several servers sharing one database),
/// else a file of 32 random bytes in the data folder, made once and readable by its owner only.</summary>
public static class TicketKey
{
    public const string FileName = "ticket.key";

    public static byte[] Load(string? configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            try
            {
                var key = Convert.FromBase64String(configured.Trim());
                if (key.Length >= 32) return key;
            }
            catch (FormatException) { }
            throw new LeaderboardSetupException("The ticket key must be base64 of at least 32 bytes.");
        }
        try { return LoadFile(Path.Combine(dataDir, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot keep the ticket key in the data folder {dataDir}: {e.Message}", e);
        }
    }

    static byte[] LoadFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temp, options)) { file.Write(fresh); file.Flush(true); }
            // Two servers starting on one folder: the first key in place wins, the other reads it.
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) { File.Delete(temp); }
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 32) throw new LeaderboardSetupException($"{path} is damaged: a ticket key needs 32 bytes.");
        return bytes;
    }
}
