using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// <c>uploads.json</c>: the runs the server has taken or refused, newest last, so the leaderboard screen can
/// show which are still being checked and which were rejected and why. Keeps the last <see cref="Capacity"/>.
/// </summary>
public sealed class UploadLog
{
    public const string FileName = "uploads.json";
    public const int Capacity = 50;

    readonly KeptFile<UploadFileData> file;

    public UploadLog(string dataFolder, ILog log, Action<string>? notify = null)
    {
        file = new KeptFile<UploadFileData>(Path.Combine(dataFolder, FileName), OnlineJson.Default.UploadFileData,
            static () => new UploadFileData([]), log, "upload list", notify);
        file.Data.Uploads.RemoveAll(static u => u is null || string.IsNullOrEmpty(u.Server) || string.IsNullOrEmpty(u.Status));
    }

    List<UploadRecord> All => file.Data.Uploads;

    /// <summary>That account's uploads, newest first.</summary>
    public List<UploadRecord> Of(string server, string accountId)
    {
        var list = All.Where(u => u.Server == server && u.AccountId == accountId).ToList();
        list.Reverse();
        return list;
    }

    public List<UploadRecord> Pending(string server, string accountId) => WithStatus(server, accountId, LeaderboardApi.Pending);

    /// <summary>Verified runs waiting for a moderator, newest first: not final, so still asked about (less often).</summary>
    public List<UploadRecord> Held(string server, string accountId) => WithStatus(server, accountId, LeaderboardApi.Held);

    List<UploadRecord> WithStatus(string server, string accountId, string status) =>
        Of(server, accountId).Where(u => u.Status == status && u.RunId is not null).ToList();

    /// <summary>Rejected or taken off the boards: a run the player is told about until seen.</summary>
    public static bool IsRefused(UploadRecord u) => u.Status is LeaderboardApi.Rejected or LeaderboardApi.Hidden;

    /// <summary>Adds a record, or replaces the one with the same run id (a retry the server recognised).</summary>
    public void Add(UploadRecord record)
    {
        var list = All.Where(u => record.RunId is null || u.RunId != record.RunId || u.Server != record.Server).Append(record).ToList();
        if (list.Count > Capacity) list.RemoveRange(0, list.Count - Capacity);
        Write(list);
    }

    public void Update(string server, string runId, string status, int? score, string? reason)
    {
        // A run that waited for review and is then refused was refused by a person: the screen says so.
        var list = All.Select(u => u.Server == server && u.RunId == runId
            ? u with { Status = status, Score = score ?? u.Score, Reason = reason, Reviewed = u.Reviewed || u.Status == LeaderboardApi.Held, Seen = u.Seen && u.Status == status } : u).ToList();
        Write(list);
    }

    /// <summary>True when the replay of that digest has been answered already: taken, or refused for good.</summary>
    public bool WasSent(string server, string digest)
    {
        foreach (var u in All)
            if (u.Server == server && u.Digest == digest) return true;
        return false;
    }

    /// <summary>
    /// True while the run of that ticket waits for review, or was rejected or hidden and the player has not seen
    /// it yet: its replay stays.
    /// </summary>
    public bool IsUnseenRefusal(string ticket)
    {
        foreach (var u in All)
            if (u.Ticket == ticket && (u.Status == LeaderboardApi.Held || (IsRefused(u) && !u.Seen))) return true;
        return false;
    }

    /// <summary>The player has read the refusals of that account on the screen.</summary>
    public void MarkRefusalsSeen(string server, string accountId)
    {
        if (!All.Exists(u => u.Server == server && u.AccountId == accountId && IsRefused(u) && !u.Seen)) return;
        Write(All.Select(u => u.Server == server && u.AccountId == accountId && IsRefused(u) ? u with { Seen = true } : u).ToList());
    }

    void Write(List<UploadRecord> list) => file.Write(new UploadFileData(list));
}
