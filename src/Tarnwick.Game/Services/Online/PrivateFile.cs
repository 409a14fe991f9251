using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// Small files of the game's own that only the player may read (mode 0600 on Unix), written whole:
/// a temporary file beside the target, flushed, then renamed over it, so a kill leaves the old or the new file.
/// </summary>
static class PrivateFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // A temp file left by a killed game keeps its old mode when reopened: tighten it.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteJson<T>(string path, T value, JsonTypeInfo<T> type) =>
        Write(path, JsonSerializer.SerializeToUtf8Bytes(value, type));

    /// <summary>
    /// Reads a JSON file of ours. Missing: <paramref name="missing"/>. Damaged: moved aside with a timestamp
    /// (nothing is deleted), one log line, and <paramref name="missing"/>. Unreadable (no access): logged, and
    /// <paramref name="missing"/> without touching the file.
    /// </summary>
    /// <param name="notify">Hears, in words for the player, that a damaged file was kept aside.</param>
    public static T ReadJson<T>(string path, JsonTypeInfo<T> type, Func<T> missing, ILog log, string what, Action<string>? notify = null)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return missing();
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(path, OwnerOnly);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The {what} {path} cannot be read ({e.Message}); it is left as it is.");
            return missing();
        }
        try
        {
            var value = JsonSerializer.Deserialize(bytes, type);
            if (value is not null) return value;
        }
        catch (JsonException) { }
        MoveAside(path, log, what, notify);
        return missing();
    }

    static void MoveAside(string path, ILog log, string what, Action<string>? notify)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: false);
            log.Warn($"The {what} {path} could not be read; it was moved to {aside} and a fresh one started.");
            notify?.Invoke($"The {what} could not be read. It was kept as {Path.GetFileName(aside)} in {Path.GetDirectoryName(aside)}, and a fresh one was started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The {what} {path} could not be read and cannot be moved aside ({e.Message}); it is left as it is.");
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
