using System.Globalization;
using Microsoft.Extensions.Options;

namespace Tarnwick.Leaderboard;

/// <summary>The server's options: the section "Leaderboard" of its configuration (the command line's
/// --Leaderboard:KEY=VALUE and its short switches --data-dir, --database, --workers, --ticket-key; appsettings.json;
/// environment variables Leaderboard__...), bound once and checked before the server starts.</summary>
public sealed class LeaderboardSettings
{
    public const string Section = "Leaderboard";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The short switches, as configuration keys.</summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "Leaderboard:DataDir",
        ["--database"] = "Leaderboard:Database",
        ["--workers"] = "Leaderboard:Workers",
        ["--ticket-key"] = "Leaderboard:TicketKey",
    };

    public string DataDir { get; set; } = "";
    public string? Database { get; set; }
    public string? DatabasePasswordFile { get; set; }
    public string? TicketKey { get; set; }
    public string? TicketKeyFile { get; set; }
    public int Workers { get; set; } = DefaultWorkers;
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromDays(7);
    public RateLimitSettings RateLimits { get; set; } = new();
    public RunSettings Runs { get; set; } = new();
    public ProxySettings Proxy { get; set; } = new();
    public LogSettings Log { get; set; } = new();
    public ReviewSettings Review { get; set; } = new();
    public NameSettings Names { get; set; } = new();

    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public static string DefaultDataDir => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tarnwick.Leaderboard");

    /// <summary>The settings a configuration gives, through the same options pipeline as the server's (for a check
    /// of settings without a server).</summary>
    public static LeaderboardSettings From(IConfiguration c)
    {
        var services = new ServiceCollection().AddSingleton(c);
        AddTo(services);
        using var provider = services.BuildServiceProvider();
        return Settle(() => provider.GetRequiredService<LeaderboardSettings>());
    }

    /// <summary>The framework's options, the one place the section is bound: completed (after refusing unknown keys)
    /// and validated once, when first asked for, which the server does before it starts.</summary>
    public static void AddTo(IServiceCollection services)
    {
        services.AddOptions<LeaderboardSettings>().BindConfiguration(Section).PostConfigure<IConfiguration>((s, c) => s.Complete(c)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<LeaderboardSettings>, Validator>();
        services.AddSingleton(sp => sp.GetRequiredService<IOptions<LeaderboardSettings>>().Value);
    }

    /// <summary>Runs what first reads the settings, telling a setting that cannot be bound as one line, as the
    /// host would say it.</summary>
    public static T Settle<T>(Func<T> read)
    {
        try { return read(); }
        catch (InvalidOperationException e) when (e.Message.StartsWith("Failed to convert", StringComparison.Ordinal))
        {
            throw new LeaderboardSetupException(BindProblem(e));
        }
        catch (OptionsValidationException e) { throw new LeaderboardSetupException(string.Join(" ", e.Failures)); }
    }

    /// <summary>What binding alone does not do: the default folder, full paths, secrets read from their files,
    /// lists given as one "a;b" value.</summary>
    void Complete(IConfiguration c)
    {
        RefuseUnknownKeys(c);
        DataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? DefaultDataDir : DataDir);
        Database = NullIfEmpty(Database);
        TicketKey = NullIfEmpty(TicketKey) ?? Secret(NullIfEmpty(TicketKeyFile), "TicketKeyFile");
        Database = WithPassword(Database, NullIfEmpty(DatabasePasswordFile));
        Proxy.KnownNetworks = [.. Proxy.KnownNetworks, .. Joined(c, "Leaderboard:Proxy:KnownNetworks")];
        Proxy.KnownProxies = [.. Proxy.KnownProxies, .. Joined(c, "Leaderboard:Proxy:KnownProxies")];
        Names.RefusedWordsFile = NullIfEmpty(Names.RefusedWordsFile);
    }

    static IEnumerable<string> Joined(IConfiguration c, string key) =>
        c[key] is { } joined ? joined.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];

    sealed class Validator : IValidateOptions<LeaderboardSettings>
    {
        public ValidateOptionsResult Validate(string? name, LeaderboardSettings s)
        {
            var problems = new List<string>();
            void AtLeastOne(int value, string what)
            {
                if (value < 1) problems.Add($"{what} must be a whole number of at least 1, not {value}.");
            }
            AtLeastOne(s.Workers, "--workers");
            AtLeastOne(s.RateLimits.TicketsPerMinute, "RateLimits:TicketsPerMinute");
            AtLeastOne(s.RateLimits.RunsPerHour, "RateLimits:RunsPerHour");
            AtLeastOne(s.RateLimits.AccountsPerHour, "RateLimits:AccountsPerHour");
            AtLeastOne(s.RateLimits.RequestsPerMinute, "RateLimits:RequestsPerMinute");
            AtLeastOne(s.RateLimits.ReportsPerHour, "RateLimits:ReportsPerHour");
            if (s.Review.TopPlaces < 0) problems.Add($"Review:TopPlaces must be a whole number of at least 0 (0: off), not {s.Review.TopPlaces}.");
            if (s.Review.ScoreAbove < 0) problems.Add($"Review:ScoreAbove must be a whole number of at least 0 (0: off), not {s.Review.ScoreAbove}.");
            AtLeastOne(s.Runs.MaxPendingPerAccount, "Runs:MaxPendingPerAccount");
            AtLeastOne(s.Runs.MaxHeaderBytes, "Runs:MaxHeaderBytes");
            AtLeastOne(s.Runs.RetentionDays, "Runs:RetentionDays");
            foreach (var text in s.Proxy.KnownNetworks)
                if (!System.Net.IPNetwork.TryParse(text, out _)) problems.Add($"Proxy:KnownNetworks: \"{text}\" is not a network such as 10.0.0.0/8.");
            foreach (var text in s.Proxy.KnownProxies)
                if (!System.Net.IPAddress.TryParse(text, out _)) problems.Add($"Proxy:KnownProxies: \"{text}\" is not an IP address.");
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }

    /// <summary>"Failed to convert configuration value 'zero' at 'Leaderboard:Workers' to type 'System.Int32'" as
    /// the host would say it.</summary>
    static string BindProblem(InvalidOperationException e)
    {
        var message = e.Message.ReplaceLineEndings(" ");
        return message.Replace("'Leaderboard:Workers'", "--workers ('Leaderboard:Workers')");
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

}

/// <summary>What one account may leave waiting, how much of a replay's header is read, and how long the
/// remains of rejected runs and expired tickets are kept.</summary>
public sealed class RunSettings
{
    public int MaxPendingPerAccount { get; set; } = 5;
    public int MaxHeaderBytes { get; set; } = 32 * 1024;
    public int RetentionDays { get; set; } = 30;
}

/// <summary>Who may say, with X-Forwarded-For, which address a request came from: loopback always, and these
/// networks ("10.0.0.0/8") and addresses of proxies.</summary>
public sealed class ProxySettings
{
    public string[] KnownNetworks { get; set; } = [];
    public string[] KnownProxies { get; set; } = [];
}

/// <summary>Json: every log line a JSON object (ASP.NET Core's JSON console format).</summary>
public sealed class LogSettings
{
    public bool Json { get; set; }
}

/// <summary>Per account (its token) and per address; requests over a limit are answered 429 with Retry-After.</summary>
public sealed class RateLimitSettings
{
    public int TicketsPerMinute { get; set; } = 10;
    public int RunsPerHour { get; set; } = 60;
    public int AccountsPerHour { get; set; } = 20;
    public int RequestsPerMinute { get; set; } = 600;
    public int ReportsPerHour { get; set; } = 20;
}

/// <summary>Which verified runs a moderator sees before they rank: those that would take one of the top TopPlaces of
/// the all-time or a weekly board, and those scoring ScoreAbove or more; 0 turns either off.</summary>
public sealed class ReviewSettings
{
    public int TopPlaces { get; set; } = 10;
    public int ScoreAbove { get; set; }
}

/// <summary>A file of words and phrases (one a line) that names may not contain.</summary>
public sealed class NameSettings
{
    public string? RefusedWordsFile { get; set; }
}
