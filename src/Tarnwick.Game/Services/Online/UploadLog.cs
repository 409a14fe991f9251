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

    public List<UploadRecord> Pending(string server, string accountId) =>
        Of(server, accountId).Where(u => u.Status == LeaderboardApi.Pending && u.RunId is not null).ToList();

    /// <summary>Adds a record, or replaces the one with the same run id (a retry the server recognised).</summary>
    public void Add(UploadRecord record)
    {
        var list = All.Where(u => record.RunId is null || u.RunId != record.RunId || u.Server != record.Server).Append(record).ToList();
        if (list.Count > Capacity) list.RemoveRange(0, list.Count - Capacity);
        Write(list);
    }

    public void Update(string server, string runId, string status, int? score, string? reason)
    {
        var list = All.Select(u => u.Server == server && u.RunId == runId
            ? u with { Status = status, Score = score ?? u.Score, Reason = reason } : u).ToList();
        Write(list);
    }

    void Write(List<UploadRecord> list) => file.Write(new UploadFileData(list));
}
