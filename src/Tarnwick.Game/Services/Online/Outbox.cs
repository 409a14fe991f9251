using System.Globalization;
using System.Security.Cryptography;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>One replay waiting in the outbox.</summary>
public sealed record OutboxItem(string Path, DateTime WrittenUtc, int Score, string Digest);

/// <summary>
/// <c>outbox/</c> in the data folder: each finished run on a ticket, written whole before it is sent and
/// removed only once the server has taken it (or refused it for good). Named by time, score and a digest of
/// its bytes, so the folder is its own index, the same replay is kept once, and nothing else is needed
/// to pick what to send next or what to drop when it is full.
/// </summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";
    public const int DefaultCapacity = 200;
    const string Extension = ".replay";
    const string StampFormat = "yyyyMMdd'T'HHmmssfff";

    readonly ILog log;

    public Outbox(string dataFolder, ILog log, int capacity = DefaultCapacity)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        this.log = log;
        Capacity = capacity;
    }

    public string Folder { get; }

    public int Capacity { get; }

    /// <summary>Writes the replay (durably, before anything is sent) and trims the outbox to its capacity.</summary>
    public OutboxItem? Add(ReadOnlySpan<byte> replay, int score, DateTime writtenUtc)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(replay))[..16];
        var existing = Items().Find(i => i.Digest == digest);
        if (existing is not null) return existing;
        var item = new OutboxItem(
            Path.Combine(Folder, $"{writtenUtc.ToString(StampFormat, CultureInfo.InvariantCulture)}-{Math.Max(0, score)}-{digest}{Extension}"),
            writtenUtc, Math.Max(0, score), digest);
        try
        {
            Directory.CreateDirectory(Folder);
            PrivateFile.Write(item.Path, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Leaderboard: the run of score {score} cannot be kept in {Folder} ({e.Message}); it will not be sent.");
            return null;
        }
        Trim();
        return File.Exists(item.Path) ? item : null;
    }

    /// <summary>Waiting replays, oldest first. Files that are not ours (or half-written temporaries) are left alone.</summary>
    public List<OutboxItem> Items()
    {
        var items = new List<OutboxItem>();
        string[] files;
        try { files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + Extension) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Leaderboard: the outbox {Folder} cannot be read ({e.Message}).");
            return items;
        }
        foreach (string file in files)
            if (Parse(file) is { } item) items.Add(item);
        items.Sort(static (a, b) => a.WrittenUtc != b.WrittenUtc ? a.WrittenUtc.CompareTo(b.WrittenUtc) : string.CompareOrdinal(a.Path, b.Path));
        return items;
    }

    static OutboxItem? Parse(string file)
    {
        string[] parts = Path.GetFileNameWithoutExtension(file).Split('-');
        if (parts.Length != 3) return null;
        if (!DateTime.TryParseExact(parts[0], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
        if (parts[2].Length != 16) return null;
        return new OutboxItem(file, at, score, parts[2]);
    }

    /// <summary>The replay's bytes; null (logged) when the file has gone or cannot be read.</summary>
    public byte[]? Read(OutboxItem item)
    {
        try { return File.ReadAllBytes(item.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Leaderboard: the waiting run {Path.GetFileName(item.Path)} cannot be read ({e.Message}).");
            return null;
        }
    }

    public void Remove(OutboxItem item) => PrivateFile.TryDelete(item.Path);

    // Over capacity, the oldest run goes first, unless it is the best one waiting: that one is kept.
    void Trim()
    {
        var items = Items();
        while (items.Count > Capacity && Capacity > 0)
        {
            var best = items.MaxBy(static i => i.Score)!; // the first of equal bests: the oldest
            var victim = items.First(i => !ReferenceEquals(i, best));
            Remove(victim);
            items.Remove(victim);
            log.Warn($"Leaderboard: the outbox holds {Capacity} runs; the oldest waiting run (score {victim.Score}, {victim.WrittenUtc:yyyy-MM-dd HH:mm} UTC) was dropped.");
        }
    }
}
