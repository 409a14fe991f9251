/*
 * Limits requests with fixed windows counted in this process. A request must pass the global
 * window of its address and, where its route names a policy, that policy's window too. Settings
 * supplies the permit counts, Window builds the partition for a key, and a rejection ends in
 * OnRejected, which writes the 429. Authentication has to run before the limiter, or account
 * policies fall back to the address.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>ASP.NET Core's rate limiter: every request counts against its address; tickets and runs also against
/// the authenticated account, account creation against the address. Over a limit: 429 with Retry-After.</summary>
static class RateLimits
{
    public const string Tickets = "tickets";
    public const string Runs = "runs";
    public const string Accounts = "accounts";
    public const string Reports = "reports";

    public static void Add(IServiceCollection services) => services.AddRateLimiter(o =>
    {
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            Window("a:" + Address(context), Settings(context).RequestsPerMinute, TimeSpan.FromMinutes(1)));
        // Counts are kept per policy, so the same account key under tickets and runs draws on two
        // separate windows.
        o.AddPolicy(Tickets, context => Window(AccountOrAddress(context), Settings(context).TicketsPerMinute, TimeSpan.FromMinutes(1)));
        o.AddPolicy(Runs, context => Window(AccountOrAddress(context), Settings(context).RunsPerHour, TimeSpan.FromHours(1)));
        o.AddPolicy(Reports, context => Window(AccountOrAddress(context), Settings(context).ReportsPerHour, TimeSpan.FromHours(1)));
        o.AddPolicy(Accounts, context => Window("a:" + Address(context), Settings(context).AccountsPerHour, TimeSpan.FromHours(1)));
        o.OnRejected = async (rejected, ct) =>
        {
            // A lease without a retry time is answered as one minute.
            var retry = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
            // Rounded up so that the client is not told to return too early: 12.3 s becomes 13,
            // and 0 becomes 1.
            var seconds = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds));
            rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await ApiResults.WriteErrorAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests, $"Too many requests: try again in {seconds} s.");
        };
    });

    /// <summary>
    /// The options are built when a key is first seen, and later requests reuse that limiter. With
    /// a queue limit of 0, a request over the limit is rejected at once instead of waiting.
    /// </summary>
    static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true,
        });

    static RateLimitSettings Settings(HttpContext context) => context.RequestServices.GetRequiredService<LeaderboardSettings>().RateLimits;

    // Authentication runs first: a good token's account has its own bucket; anything else shares its address's.
    static string AccountOrAddress(HttpContext context) =>
        TokenAuthentication.AccountOf(context) is { } account ? "u:" + account : "a:" + Address(context);

    /// <summary>
    /// Connections without a remote address all share the one "unknown" window.
    /// </summary>
    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
