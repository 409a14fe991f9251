using System.Globalization;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Replays;

/// <summary>
/// The "replays" folder of a data folder: each run's replay written whole (a temporary file, flushed, then
/// renamed, so a kill at any moment leaves only whole files), and only the best run and the last
/// <see cref="KeepLast"/> runs kept. A file that cannot be read is skipped with one log line.
/// </summary>
public sealed class ReplayFolder(string dataDir, ILog log)
{
    public const string FolderName = "replays";
    public const int KeepLast = 20;
    const string TempExtension = ".tmp";

    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    bool swept, failureTold;

    public string Path { get; } = System.IO.Path.Combine(dataDir, FolderName);

    /// <summary>Raised after a replay is written: its path and bytes (the leaderboard client queues it for upload).</summary>
    public event Action<ReplayWritten>? Written;

    /// <summary>Replays that trimming must leave (a run the server refused, until the player has seen why).</summary>
    public Func<ReplayHeader, bool>? Keep { get; set; }

    /// <summary>Hears, in words for the player, that a run could not be saved (once until a save works again).</summary>
    public Action<string>? Notify { get; set; }

    /// <summary>Writes a run's replay and trims the folder; null (and a log line) if it could not be written.</summary>
    public string? Save(ReplayHeader header, byte[] bytes)
    {
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{header.StartedUtc:yyyyMMdd-HHmmss-fff}-{header.ClaimedScore}-{(ulong)header.Seed:x}{ReplayFile.Extension}");
        string path = System.IO.Path.Combine(Path, name);
        string temp = path + TempExtension;
        if (!swept) SweepTemporaries();
        try
        {
            Directory.CreateDirectory(Path);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Warn($"Could not write the replay {path}: {e.Message}");
            if (!failureTold) Notify?.Invoke($"This run could not be saved in {Path} ({e.Message}).");
            failureTold = true;
            return null;
        }
        failureTold = false;
        log.Write($"Replay written to {path} (score {header.ClaimedScore}, {header.ClaimedFrames} frames, {bytes.Length} bytes)");
        Trim();
        Written?.Invoke(new ReplayWritten(path, bytes, header));
        return path;
    }

    /// <summary>The readable replays of the folder, oldest first.</summary>
    public IReadOnlyList<(string Path, ReplayHeader Header)> List()
    {
        var found = new List<(string, ReplayHeader)>();
        string[] files;
        try { files = Directory.Exists(Path) ? Directory.GetFiles(Path, "*" + ReplayFile.Extension) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Could not list the replays in {Path}: {e.Message}");
            return found;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string? reason;
            ReplayHeader? header = null;
            try
            {
                if (!ReplayFile.TryReadHeader(File.ReadAllBytes(file), out header, out reason)) header = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
            if (header is not null) found.Add((file, header));
            else if (reported.Add(file)) log.Write($"Skipping the replay {file}: {reason}");
        }
        found.Sort(static (a, b) => a.Item2.StartedUtc.CompareTo(b.Item2.StartedUtc));
        return found;
    }

    /// <summary>The replay of the highest score (the earliest of equal ones), if any.</summary>
    public string? Best() => BestOf(List())?.Path;

    /// <summary>The replay of the highest score among the daily runs of <paramref name="day"/> (the earliest of equal ones), if any.</summary>
    public string? BestOfDay(DateOnly day) => BestOf(List(), day)?.Path;

    static (string Path, ReplayHeader Header)? BestOf(IReadOnlyList<(string Path, ReplayHeader Header)> all, DateOnly? day = null)
    {
        (string, ReplayHeader)? best = null;
        foreach (var entry in all)
            if ((day is null || entry.Header.Day == day) && (best is null || entry.Header.ClaimedScore > best.Value.Item2.ClaimedScore)) best = entry;
        return best;
    }

    // Temporaries of saves that failed or were killed: never whole, so never worth keeping.
    void SweepTemporaries()
    {
        swept = true;
        try
        {
            if (!Directory.Exists(Path)) return;
            foreach (string file in Directory.GetFiles(Path, "*" + ReplayFile.Extension + TempExtension)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Trim()
    {
        var all = List();
        var best = BestOf(all)?.Path;
        // The best daily run of each day stays too: it is that day's ghost.
        for (int i = 0; i < all.Count - KeepLast; i++)
        {
            if (all[i].Path == best || Keep?.Invoke(all[i].Header) == true
                || all[i].Header.Day is { } day && BestOf(all, day)?.Path == all[i].Path) continue;
            try { File.Delete(all[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"Could not delete the old replay {all[i].Path}: {e.Message}");
            }
        }
    }
}
