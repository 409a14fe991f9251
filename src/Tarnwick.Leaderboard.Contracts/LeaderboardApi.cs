using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Leaderboard.Contracts;

/// <summary>Paths, board names and limits both sides agree on.</summary>
public static class LeaderboardApi
{
    public const string Accounts = "/v1/accounts";
    public const string Me = "/v1/accounts/me";
    public const string Tickets = "/v1/tickets";
    public const string Runs = "/v1/runs";
    public const string Boards = "/v1/boards";
    public const string Daily = "/v1/daily";
    public const string Health = "/health";

    public const string AllTime = "all-time";
    public const string Weekly = "weekly";
    /// <summary>A day's board (?day=2027-01-02; today without it): the daily runs on that day's course.</summary>
    public const string DailyBoard = "daily";

    public const string ReplayMediaType = "application/octet-stream";
    public const int MaxReplayBytes = 256 * 1024;
    /// <summary>
    /// Counted in text elements, not UTF-16 units: PlayerNames lets an emoji made of two units
    /// count as one.
    /// </summary>
    public const int MaxNameLength = 16;
    /// <summary>
    /// The board endpoints answer 400 to a larger limit instead of lowering it.
    /// </summary>
    public const int MaxPageSize = 100;

    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Rejected = "rejected";
    /// <summary>Verified by the simulation, waiting for a moderator: on no board until approved; the reason says why.</summary>
    public const string Held = "held";
    /// <summary>Taken off every board by a moderator; the reason says why.</summary>
    public const string Hidden = "hidden";

    /// <summary>The few reasons a player picks from when reporting a run (the server takes any line up to 200 characters).</summary>
    public static readonly IReadOnlyList<string> ReportReasons = ["looks like a bot", "impossible timing", "slow motion", "offensive name"];
    public const int MaxReportLength = 200;

    /// <summary>The query that reads a board's bots' twin: runs the game's autoplay says it played, ranked apart.</summary>
    public const string BotsQuery = "bots=true";

    public static string Run(string runId) => $"{Runs}/{Uri.EscapeDataString(runId)}";
    public static string RunReplay(string runId) => $"{Run(runId)}/replay";
    public static string RunReports(string runId) => $"{Run(runId)}/reports";
    public static string Top(string board, int limit, string? after = null, string? week = null, bool bots = false, string? day = null) =>
        $"{Boards}/{board}/top?limit={limit}" + (after is null ? "" : $"&after={Uri.EscapeDataString(after)}") + WeekQuery(week) + DayQuery(day) + BotQuery(bots);
    public static string Around(string board, string accountId, int limit, string? week = null, bool bots = false) =>
        $"{Boards}/{board}/around/{Uri.EscapeDataString(accountId)}?limit={limit}" + WeekQuery(week) + BotQuery(bots);
    public static string Entry(string board, string accountId, string? week = null, bool bots = false, string? day = null)
    {
        string query = WeekQuery(week) + DayQuery(day) + BotQuery(bots);
        return $"{Boards}/{board}/accounts/{Uri.EscapeDataString(accountId)}" + (query.Length == 0 ? "" : "?" + query[1..]);
    }

    /// <summary>
    /// Null leaves the parameter out, which the server reads as the current week on the weekly
    /// board.
    /// </summary>
    static string WeekQuery(string? week) => week is null ? "" : $"&week={Uri.EscapeDataString(week)}";

    static string DayQuery(string? day) => day is null ? "" : $"&day={Uri.EscapeDataString(day)}";

    static string BotQuery(bool bots) => bots ? "&" + BotsQuery : "";
}

public sealed record CreateAccountRequest(string Name);
public sealed record AccountCreated(string AccountId, string Token);
public sealed record RenameRequest(string Name);
public sealed record AccountInfo(string AccountId, string Name);
public sealed record TicketIssued(string Ticket, long Seed, DateTimeOffset ExpiresAt);
/// <summary>The day's course (day as yyyy-MM-dd, UTC) and a ticket for any number of attempts on it that day.</summary>
public sealed record DailyCourseAnswer(string Day, long Seed, string RedShape, string BlueShape,
    IReadOnlyList<string> RedSpawns, IReadOnlyList<string> BlueSpawns, string Ticket);
public sealed record RunAccepted(string RunId, string Status);
public sealed record RunStatus(string RunId, string AccountId, string Status, int? Score, string? Reason);
/// <summary>A report on a run someone watched: one of a few reasons, or a line of the player's own.</summary>
public sealed record ReportRequest(string Reason);
public sealed record ReportAccepted(string RunId);
public sealed record BoardEntry(long Rank, string AccountId, string Name, int Score, string RunId, DateTimeOffset At);
public sealed record BoardPage(IReadOnlyList<BoardEntry> Entries, string? Next);
/// <summary>Every 4xx answer: one line saying what was wrong.</summary>
public sealed record ApiError(string Error);

/// <summary>Source-generated JSON (camelCase) so the trimmed, AOT-built game can read and write these too.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CreateAccountRequest))]
[JsonSerializable(typeof(AccountCreated))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(AccountInfo))]
[JsonSerializable(typeof(TicketIssued))]
[JsonSerializable(typeof(DailyCourseAnswer))]
[JsonSerializable(typeof(RunAccepted))]
[JsonSerializable(typeof(RunStatus))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportAccepted))]
[JsonSerializable(typeof(BoardEntry))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(ApiError))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
