using System.Globalization;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Which board a row belongs to: "all-time", or "week:2026-W52" for an ISO week (Monday 00:00 UTC on);
/// the bots' twins carry "bots:" before it.</summary>
public static class BoardKey
{
    public const string AllTime = LeaderboardApi.AllTime;

    public static string Week(DateTimeOffset at) => "week:" + WeekName(at);

    /// <summary>The bots' twin of a board: "bots:all-time", "bots:week:2026-W52".</summary>
    public static string Bots(string board) => "bots:" + board;

    /// <summary>The boards a verified run ranks on.</summary>
    public static string[] Of(DateTimeOffset submittedAt, bool bot) =>
        bot ? [Bots(AllTime), Bots(Week(submittedAt))] : [AllTime, Week(submittedAt)];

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
