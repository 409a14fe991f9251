using System.Globalization;

namespace Tarnwick.Leaderboard;

/// <summary>The server's options, read from its configuration: the command line (--data-dir, --database,
/// --workers, --ticket-key), appsettings or environment variables (Leaderboard__...).</summary>
public sealed class LeaderboardSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public required string DataDir { get; init; }
    public string? Database { get; init; }
    public string? TicketKey { get; init; }
    public int Workers { get; init; } = DefaultWorkers;
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromDays(7);
    public RateLimitSettings Limits { get; init; } = new();

    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public static string DefaultDataDir => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tarnwick.Leaderboard");

    public static LeaderboardSettings From(IConfiguration c) => new()
    {
        DataDir = Path.GetFullPath(c["data-dir"] ?? c["Leaderboard:DataDir"] ?? DefaultDataDir),
        Database = NullIfEmpty(c["database"] ?? c["Leaderboard:Database"]),
        TicketKey = NullIfEmpty(c["ticket-key"] ?? c["Leaderboard:TicketKey"]),
        Workers = Count(c["workers"] ?? c["Leaderboard:Workers"], "--workers", DefaultWorkers),
        Limits = new RateLimitSettings
        {
            TicketsPerMinute = Count(c["Leaderboard:RateLimits:TicketsPerMinute"], "TicketsPerMinute", 10),
            RunsPerHour = Count(c["Leaderboard:RateLimits:RunsPerHour"], "RunsPerHour", 60),
            AccountsPerHour = Count(c["Leaderboard:RateLimits:AccountsPerHour"], "AccountsPerHour", 20),
            RequestsPerMinute = Count(c["Leaderboard:RateLimits:RequestsPerMinute"], "RequestsPerMinute", 600),
        },
    };

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static int Count(string? text, string name, int fallback)
    {
        if (text is null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        throw new LeaderboardSetupException($"{name} must be a whole number of at least 1, not \"{text}\".");
    }
}

/// <summary>Per account (its token) and per address; requests over a limit are answered 429 with Retry-After.</summary>
public sealed class RateLimitSettings
{
    public int TicketsPerMinute { get; init; } = 10;
    public int RunsPerHour { get; init; } = 60;
    public int AccountsPerHour { get; init; } = 20;
    public int RequestsPerMinute { get; init; } = 600;
}
