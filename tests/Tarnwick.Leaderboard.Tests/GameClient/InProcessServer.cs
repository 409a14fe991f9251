using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>The real server hosted in this process through the test host, on SQLite in <paramref name="dataDir"/>; rate limits out of the way.</summary>
sealed class InProcessServer(string dataDir) : WebApplicationFactory<ServerProgram>
{
    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("data-dir", dataDir);
        builder.UseSetting("workers", "2");
        foreach (var limit in new[] { "TicketsPerMinute", "RunsPerHour", "AccountsPerHour", "RequestsPerMinute" })
            builder.UseSetting($"Leaderboard:RateLimits:{limit}", "1000000");
        // The game's tests are not about review: a run ranks once verified.
        builder.UseSetting("Leaderboard:Review:TopPlaces", "0");
        builder.ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Warning));
    }

    public LeaderboardStore Store => Services.GetRequiredService<LeaderboardStore>();
}
