/*
 * Runs the leaderboard server inside the bench so that a load can reach it over HTTP and through
 * its own services. StartAsync is the only way in: it builds the arguments, prepares and starts
 * the app, then reads the address that was bound. Minting writes tickets straight to the store,
 * with no request made. Disposing the instance ends the server, so callers keep it for the whole
 * measurement.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>The real server in the bench's process on a loopback port, its rate limits out of the load's way.</summary>
sealed class BenchServer : IAsyncDisposable
{
    readonly WebApplication app;

    BenchServer(WebApplication app, Uri address) { this.app = app; Address = address; }

    public Uri Address { get; }
    /// <summary>
    /// Taken from the running app's container, because BoardBench switches RankByCounting here and
    /// expects the server's answers to follow.
    /// </summary>
    public LeaderboardStore Store => app.Services.GetRequiredService<LeaderboardStore>();
    public TicketSigner Signer => app.Services.GetRequiredService<TicketSigner>();
    public LeaderboardSettings Settings => app.Services.GetRequiredService<LeaderboardSettings>();

    public static async Task<BenchServer> StartAsync(string dataDir, string? database, int workers)
    {
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--workers", workers.ToString() };
        if (database is not null) args.AddRange(["--database", database]);
        args.AddRange(LoadArgs);
        var app = LeaderboardServer.Build([.. args], b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        await LeaderboardServer.PrepareAsync(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BenchServer(app, new Uri(address));
    }

    public static readonly string[] LoadArgs =
    [
        "--Leaderboard:RateLimits:TicketsPerMinute=100000000", "--Leaderboard:RateLimits:RunsPerHour=100000000",
        "--Leaderboard:RateLimits:AccountsPerHour=100000000", "--Leaderboard:RateLimits:RequestsPerMinute=100000000",
        "--Leaderboard:Runs:MaxPendingPerAccount=100000000",
    ];

    public async Task<string> MintAsync(string accountId, long seed) => (await MintWithIdAsync(accountId, seed)).Signed;

    /// <summary>A ticket stored for the account: signed as the server gives it, and its id.</summary>
    public async Task<(string Signed, string Id)> MintWithIdAsync(string accountId, long seed)
    {
        // The id is the first 24 of a GUID's 32 hex digits. Going through whole Unix seconds drops
        // the fraction of the expiry, so the signed claims and the stored row carry the same time.
        var claims = new TicketClaims(Guid.NewGuid().ToString("N")[..24], accountId, seed,
            DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.AddDays(7).ToUnixTimeSeconds()));
        // Stored before it is signed: if the insert throws, no caller gets a ticket without a row.
        await Store.AddTicketAsync(claims.TicketId, accountId, seed, claims.ExpiresAt, default);
        return (Signer.Sign(claims), claims.TicketId);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
