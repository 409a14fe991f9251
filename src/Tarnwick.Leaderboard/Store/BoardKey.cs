using System.Globalization;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Which board a row belongs to: "all-time", or "week:2026-W52" for an ISO week (Monday 00:00 UTC on);
/// "daily:2027-01-02" for a day's course; the bots' twins carry "bots:" before it.</summary>
public static class BoardKey
{
    public const string AllTime = LeaderboardApi.AllTime;

    public static string Week(DateTimeOffset at) => "week:" + WeekName(at);

    /// <summary>The bots' twin of a board: "bots:all-time", "bots:week:2026-W52".</summary>
    public static string Bots(string board) => "bots:" + board;

    public static string Daily(DateOnly day) => "daily:" + DayName(day);

    /// <summary>The boards a verified run ranks on: a daily run on its day's board only (everyone knows that course
    /// for a day, so it is no run on a seed of the server's own), any other on the all-time and its week's.</summary>
    public static string[] Of(DateTimeOffset submittedAt, bool bot, DateOnly? day = null)
    {
        string[] boards = day is { } d ? [Daily(d)] : [AllTime, Week(submittedAt)];
        if (bot) for (var i = 0; i < boards.Length; i++) boards[i] = Bots(boards[i]);
        return boards;
    }

    /// <summary>How a reason names the board: "all-time", "weekly", "daily".</summary>
    public static string Describe(string board) =>
        board == AllTime ? LeaderboardApi.AllTime : board.StartsWith("daily:", StringComparison.Ordinal) ? LeaderboardApi.DailyBoard : LeaderboardApi.Weekly;

    public static string? DayName(DateOnly? day) => day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>"2027-01-02" → that day; null for null or anything else.</summary>
    public static DateOnly? ParseDay(string? text) => Tarnwick.Daily.DailyCourse.TryParseDay(text, out var day) ? day : null;

    public static string WeekName(DateTimeOffset at)
    {
        var day = at.UtcDateTime;
        return string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(day)}-W{ISOWeek.GetWeekOfYear(day):00}");
    }

    /// <summary>"2026-W52" → "week:2026-W52"; null for anything that is not a week of the ISO calendar.</summary>
    public static string? ParseWeek(string text)
    {
        if (text.Length != 8 || text[4] != '-' || text[5] != 'W') return null;
        if (!int.TryParse(text.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var year) || year < 2000) return null;
        if (!int.TryParse(text.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var week)) return null;
        if (week < 1 || week > ISOWeek.GetWeeksInYear(year)) return null;
        return "week:" + text;
    }
}
