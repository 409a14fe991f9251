namespace Tarnwick.Leaderboard.Tests;

public class PostgresPresenceTests
{
    /// <summary>Says, as a skipped test, when the store suite ran on SQLite alone.</summary>
    [PostgresFact]
    public async Task PostgreSQL_is_here_so_the_store_suite_runs_on_it_too()
    {
        await using var server = await TestServer.StartAsync(await Postgres.NewDatabaseAsync());
        Assert.StartsWith("PostgreSQL", server.Store.Kind);
        Assert.Equal("ok", await server.Client.GetStringAsync("/health"));
    }
}
