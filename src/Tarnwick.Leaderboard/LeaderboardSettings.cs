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
    public RunSettings Runs { get; init; } = new();
    public ProxySettings Proxy { get; init; } = new();
    public ReviewSettings Review { get; init; } = new();
    public NameSettings Names { get; init; } = new();

    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public static string DefaultDataDir => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tarnwick.Leaderboard");

    public bool JsonLog { get; init; }

    public static LeaderboardSettings From(IConfiguration c)
    {
        RefuseUnknownKeys(c);
        return new()
    {
        DataDir = Path.GetFullPath(c["data-dir"] ?? c["Leaderboard:DataDir"] ?? DefaultDataDir),
        Database = WithPassword(NullIfEmpty(c["database"] ?? c["Leaderboard:Database"]), NullIfEmpty(c["Leaderboard:DatabasePasswordFile"])),
        TicketKey = NullIfEmpty(c["ticket-key"] ?? c["Leaderboard:TicketKey"]) ?? Secret(NullIfEmpty(c["Leaderboard:TicketKeyFile"]), "TicketKeyFile"),
        JsonLog = Flag(c["Leaderboard:Log:Json"], "Log:Json"),
        Workers = Count(c["workers"] ?? c["Leaderboard:Workers"], "--workers", DefaultWorkers),
        Limits = new RateLimitSettings
        {
            TicketsPerMinute = Count(c["Leaderboard:RateLimits:TicketsPerMinute"], "TicketsPerMinute", 10),
            RunsPerHour = Count(c["Leaderboard:RateLimits:RunsPerHour"], "RunsPerHour", 60),
            AccountsPerHour = Count(c["Leaderboard:RateLimits:AccountsPerHour"], "AccountsPerHour", 20),
            RequestsPerMinute = Count(c["Leaderboard:RateLimits:RequestsPerMinute"], "RequestsPerMinute", 600),
            ReportsPerHour = Count(c["Leaderboard:RateLimits:ReportsPerHour"], "ReportsPerHour", 20),
        },
        Review = new ReviewSettings
        {
            TopPlaces = Count(c["Leaderboard:Review:TopPlaces"], "Review:TopPlaces", 10, least: 0),
            ScoreAbove = Count(c["Leaderboard:Review:ScoreAbove"], "Review:ScoreAbove", 0, least: 0),
        },
        Names = new NameSettings { RefusedWordsFile = NullIfEmpty(c["Leaderboard:Names:RefusedWordsFile"]) },
        Runs = new RunSettings
        {
            MaxPendingPerAccount = Count(c["Leaderboard:Runs:MaxPendingPerAccount"], "MaxPendingPerAccount", 5),
            MaxHeaderBytes = Count(c["Leaderboard:Runs:MaxHeaderBytes"], "MaxHeaderBytes", 32 * 1024),
            RetentionDays = Count(c["Leaderboard:Runs:RetentionDays"], "RetentionDays", 30),
        },
        Proxy = new ProxySettings
        {
            KnownNetworks = List(c, "Leaderboard:Proxy:KnownNetworks"),
            KnownProxies = List(c, "Leaderboard:Proxy:KnownProxies"),
        },
    };
    }

    // Every key the Leaderboard section may hold, from any source (command line, appsettings, environment); a
    // list's numbered entries (KnownNetworks:0) count as the list.
    static readonly HashSet<string> KnownKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "DataDir", "Database", "DatabasePasswordFile", "TicketKey", "TicketKeyFile", "Workers", "Log", "Log:Json",
        "RateLimits", "RateLimits:TicketsPerMinute", "RateLimits:RunsPerHour", "RateLimits:AccountsPerHour", "RateLimits:RequestsPerMinute",
        "RateLimits:ReportsPerHour", "Review", "Review:TopPlaces", "Review:ScoreAbove", "Names", "Names:RefusedWordsFile",
        "Runs", "Runs:MaxPendingPerAccount", "Runs:MaxHeaderBytes", "Runs:RetentionDays",
        "Proxy", "Proxy:KnownNetworks", "Proxy:KnownProxies",
    };

    static void RefuseUnknownKeys(IConfiguration c)
    {
        foreach (var (key, _) in c.GetSection("Leaderboard").AsEnumerable(makePathsRelative: true))
        {
            var parts = key.Split(':');
            var named = string.Join(':', parts.Where(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)));
            if (named.Length == 0 || KnownKeys.Contains(named)) continue;
            throw new LeaderboardSetupException($"Unknown setting Leaderboard:{key}; the settings are {string.Join(", ", KnownKeys.Where(k => !IsSection(k)))}.");
        }
    }

    static bool IsSection(string key) => key is "Log" or "RateLimits" or "Runs" or "Proxy" or "Review" or "Names";

    /// <summary>A secret kept in a file (a systemd credential, a mounted secret), so that it is not on the command line.</summary>
    static string? Secret(string? path, string name)
    {
        if (path is null) return null;
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot read the {name} {path}: {e.Message}", e);
        }
    }

    static string? WithPassword(string? connectionString, string? passwordFile)
    {
        if (connectionString is null || passwordFile is null) return connectionString;
        var password = Secret(passwordFile, "DatabasePasswordFile")!;
        try
        {
            // The builder quotes the password, so any character in it is taken as it is.
            var b = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
            b["Password"] = password;
            return b.ConnectionString;
        }
        catch (ArgumentException e) { throw new LeaderboardSetupException("--database is not a PostgreSQL connection string: " + e.Message, e); }
    }

    static bool Flag(string? text, string name) => text is null ? false
        : bool.TryParse(text, out var on) ? on : throw new LeaderboardSetupException($"{name} must be true or false, not \"{text}\".");

    /// <summary>"10.0.0.0/8;172.16.0.0/12", or a section of numbered entries (appsettings' arrays).</summary>
    static IReadOnlyList<string> List(IConfiguration c, string key)
    {
        var section = c.GetSection(key);
        var items = new List<string>();
        if (section.Value is { } joined) items.AddRange(joined.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var child in section.GetChildren())
            if (child.Value is { Length: > 0 } one) items.Add(one.Trim());
        return items;
    }

    // The configuration takes any --key, so a mistyped option would be ignored and the server started on defaults
    // (another data folder, another worker count). Known are ours, the host's own, and section paths (Leaderboard:...).
    static readonly HashSet<string> KnownOptions = new(StringComparer.OrdinalIgnoreCase)
    {
        "data-dir", "database", "workers", "ticket-key",
        "urls", "environment", "contentRoot", "applicationName", "webroot", "http_ports", "https_ports",
        "Leaderboard", // a section alone: the in-process test host hands one on with no value
    };

    /// <summary>Throws, naming the first one, when the command line holds an option the server does not know.</summary>
    public static void RefuseUnknownOptions(IEnumerable<string> args)
    {
        bool valueNext = false;
        foreach (var arg in args)
        {
            if (valueNext) { valueNext = false; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            int equals = arg.IndexOf('=');
            string key = equals < 0 ? arg[2..] : arg[2..equals];
            valueNext = equals < 0;
            if (key.Contains(':') || KnownOptions.Contains(key)) continue;
            throw new LeaderboardSetupException($"Unknown option --{key}; the options are --urls, --data-dir, --database, --workers, --ticket-key and --Leaderboard:SECTION:KEY=VALUE.");
        }
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static int Count(string? text, string name, int fallback, int least = 1)
    {
        if (text is null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least) return n;
        throw new LeaderboardSetupException($"{name} must be a whole number of at least {least}, not \"{text}\".");
    }
}

/// <summary>What one account may leave waiting, how much of a replay's header is read, and how long the
/// remains of rejected runs and expired tickets are kept.</summary>
public sealed class RunSettings
{
    public int MaxPendingPerAccount { get; init; } = 5;
    public int MaxHeaderBytes { get; init; } = 32 * 1024;
    public int RetentionDays { get; init; } = 30;
}

/// <summary>Who may say, with X-Forwarded-For, which address a request came from: loopback always, and these
/// networks ("10.0.0.0/8") and addresses of proxies.</summary>
public sealed class ProxySettings
{
    public IReadOnlyList<string> KnownNetworks { get; init; } = [];
    public IReadOnlyList<string> KnownProxies { get; init; } = [];
}

/// <summary>Which verified runs a moderator sees before they rank: those that would take one of the top TopPlaces of
/// the all-time or a weekly board, and those scoring ScoreAbove or more; 0 turns either off.</summary>
public sealed class ReviewSettings
{
    public int TopPlaces { get; init; } = 10;
    public int ScoreAbove { get; init; }
}

/// <summary>A file of words and phrases (one a line) that names may not contain.</summary>
public sealed class NameSettings
{
    public string? RefusedWordsFile { get; init; }
}

/// <summary>Per account (its token) and per address; requests over a limit are answered 429 with Retry-After.</summary>
public sealed class RateLimitSettings
{
    public int TicketsPerMinute { get; init; } = 10;
    public int RunsPerHour { get; init; } = 60;
    public int AccountsPerHour { get; init; } = 20;
    public int RequestsPerMinute { get; init; } = 600;
    public int ReportsPerHour { get; init; } = 20;
}
