using System.Globalization;
using System.Security.Cryptography;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// One replay waiting in the outbox. <paramref name="Owner"/> is a short digest of the account that played it
/// (null for runs kept before runs were bound to accounts); <paramref name="Kept"/> holds the bytes of a run
/// that could not be written to the folder, which then lives as long as the game runs.
/// </summary>
public sealed record OutboxItem(string Path, DateTime WrittenUtc, int Score, string Digest, string? Owner = null, byte[]? Kept = null)
{
    /// <summary>Whether this run may be sent under <paramref name="accountId"/>: only the account that played it may.</summary>
    public bool BelongsTo(string accountId) => Owner is null || Owner == Outbox.OwnerTag(accountId);
}

/// <summary>
/// <c>outbox/</c> in the data folder: each finished run on a ticket, written whole before it is sent and
/// removed only once the server has taken it (or refused it for good). Named by time, score, a digest of
/// its bytes and a digest of the account that played it, so the folder is its own index, the same replay is
/// kept once, a run is only ever sent by its own account, and nothing else is needed to pick what to send
/// next or what to drop when it is full. A folder that cannot be written keeps new runs in memory instead.
/// </summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";
    public const int DefaultCapacity = 200;
    const string Extension = ".replay";
    const string StampFormat = "yyyyMMdd'T'HHmmssfff";

    readonly ILog log;
    readonly Action<string>? notify;
    readonly List<OutboxItem> inMemory = new();
    bool unwritableTold;

    public Outbox(string dataFolder, ILog log, int capacity = DefaultCapacity, Action<string>? notify = null)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        this.log = log;
        this.notify = notify;
        Capacity = capacity;
    }

    /// <summary>The part of a file name that says whose run it is.</summary>
    public static string OwnerTag(string accountId) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(accountId)))[..12];

    public string Folder { get; }

    public int Capacity { get; }

    /// <summary>Writes the replay (durably, before anything is sent) and trims the outbox to its capacity.</summary>
    public OutboxItem? Add(ReadOnlySpan<byte> replay, int score, DateTime writtenUtc, string? accountId = null)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(replay))[..16];
        var existing = Items().Find(i => i.Digest == digest);
        if (existing is not null) return existing;
        string? owner = accountId is null ? null : OwnerTag(accountId);
        var item = new OutboxItem(
            Path.Combine(Folder, $"{writtenUtc.ToString(StampFormat, CultureInfo.InvariantCulture)}-{Math.Max(0, score)}-{digest}{(owner is null ? "" : "-" + owner)}{Extension}"),
            writtenUtc, Math.Max(0, score), digest, owner);
        try
        {
            Directory.CreateDirectory(Folder);
            PrivateFile.Write(item.Path, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent from memory while the game runs: a folder that cannot be written must not lose the run at once.
            log.Warn($"Leaderboard: the run of score {score} cannot be kept in {Folder} ({e.Message}); it is sent while the game runs.");
            if (!unwritableTold)
            {
                unwritableTold = true;
                notify?.Invoke($"Your runs cannot be saved in {Folder} ({e.Message}). They are sent while the game runs, and lost if it closes first.");
            }
            var kept = item with { Kept = replay.ToArray() };
            inMemory.Add(kept);
            return kept;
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
        items.AddRange(inMemory);
        items.Sort(static (a, b) => a.WrittenUtc != b.WrittenUtc ? a.WrittenUtc.CompareTo(b.WrittenUtc) : string.CompareOrdinal(a.Path, b.Path));
        return items;
    }

    static OutboxItem? Parse(string file)
    {
        string[] parts = Path.GetFileNameWithoutExtension(file).Split('-');
        if (parts.Length is not (3 or 4)) return null;
        if (!DateTime.TryParseExact(parts[0], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
        if (parts[2].Length != 16) return null;
        if (parts.Length == 4 && parts[3].Length != 12) return null;
        return new OutboxItem(file, at, score, parts[2], parts.Length == 4 ? parts[3] : null);
    }

    /// <summary>The replay's bytes; null (logged) when the file has gone or cannot be read.</summary>
    public byte[]? Read(OutboxItem item)
    {
        if (item.Kept is not null) return item.Kept;
        try { return File.ReadAllBytes(item.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Leaderboard: the waiting run {Path.GetFileName(item.Path)} cannot be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>Removes a waiting run; false when its file is still there (a folder that cannot be written).</summary>
    public bool Remove(OutboxItem item)
    {
        if (item.Kept is not null)
        {
            inMemory.RemoveAll(i => i.Digest == item.Digest);
            return true;
        }
        PrivateFile.TryDelete(item.Path);
        return !File.Exists(item.Path);
    }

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
