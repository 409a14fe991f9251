using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// <c>daily.json</c>: the day's course and ticket as the server handed them to an account, kept for the day, so a
/// flaky network does not stop a second attempt. Only the newest day of each account and server is kept.
/// </summary>
public sealed class DailyStore
{
    public const string FileName = "daily.json";

    readonly KeptFile<DailyFileData> file;

    public DailyStore(string dataFolder, ILog log, Action<string>? notify = null)
    {
        file = new KeptFile<DailyFileData>(Path.Combine(dataFolder, FileName), OnlineJson.Default.DailyFileData,
            static () => new DailyFileData([]), log, "daily course file", notify);
        file.Data.Days.RemoveAll(static d => d?.Answer is null || string.IsNullOrEmpty(d.Server) || string.IsNullOrEmpty(d.AccountId));
    }

    /// <summary>The kept course of <paramref name="day"/> and its ticket, if this account has one.</summary>
    public (DailyCourse Course, string Ticket)? Find(string server, string accountId, DateOnly day)
    {
        foreach (var d in file.Data.Days)
            if (d.Server == server && d.AccountId == accountId && DailyCourse.FromAnswer(d.Answer, out _) is { } course && course.Day == day)
                return (course, d.Answer.Ticket);
        return null;
    }

    /// <summary>Keeps <paramref name="answer"/> in place of the account's older day; false if the file could not be written.</summary>
    public bool Keep(string server, string accountId, DailyCourseAnswer answer)
    {
        var days = file.Data.Days.Where(d => d.Server != server || d.AccountId != accountId).ToList();
        days.Add(new StoredDaily(server, accountId, answer));
        return file.Write(new DailyFileData(days));
    }
}
