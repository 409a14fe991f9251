using Npgsql;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The store's connections and claims as the write path relies on them.</summary>
public class WritePathTests
{
    /// <summary>A pooled PostgreSQL connection keeps its prepared statements when it goes back to the pool, yet
    /// never comes back inside the transaction its last user left open.</summary>
    [PostgresFact]
    public async Task A_pooled_PostgreSQL_connection_keeps_its_prepared_statements_and_loses_an_unfinished_transaction()
    {
        var database = await Postgres.NewDatabaseAsync();
        await using var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(PostgresLeaderboardStore.Prepared(database)) { MaxPoolSize = 1 }.ToString());
        await using (var setup = await source.OpenConnectionAsync())
        await using (var create = new NpgsqlCommand("CREATE TABLE t (n integer)", setup)) await create.ExecuteNonQueryAsync();

        int backend;
        await using (var first = await source.OpenConnectionAsync())
        {
            // Often enough for Npgsql to prepare it.
            for (var i = 0; i < 10; i++)
                await using (var same = new NpgsqlCommand("SELECT COUNT(*) FROM t WHERE n > @n", first) { Parameters = { new("n", i) } })
                    await same.ExecuteScalarAsync();
            await using var pid = new NpgsqlCommand("SELECT pg_backend_pid()", first);
            backend = (int)(await pid.ExecuteScalarAsync())!;
            var tx = await first.BeginTransactionAsync();
            await using var insert = new NpgsqlCommand("INSERT INTO t VALUES (1)", first, tx);
            await insert.ExecuteNonQueryAsync();
            // Given back with the transaction open.
        }

        await using var again = await source.OpenConnectionAsync();
        await using (var pid = new NpgsqlCommand("SELECT pg_backend_pid()", again)) Assert.Equal(backend, (int)(await pid.ExecuteScalarAsync())!);
        await using (var state = new NpgsqlCommand("SELECT COUNT(*) FROM t", again)) Assert.Equal(0L, (long)(await state.ExecuteScalarAsync())!);
        await using (var prepared = new NpgsqlCommand("SELECT COUNT(*) FROM pg_prepared_statements WHERE statement LIKE '%FROM t WHERE n >%'", again))
            Assert.Equal(1L, (long)(await prepared.ExecuteScalarAsync())!);
    }

    [Theory]
    [InlineData("Host=h;Username=u", 64, true)]
    [InlineData("Host=h;Username=u;Max Auto Prepare=0", 0, true)]
    [InlineData("Host=h;Username=u;maxautoprepare=5;No Reset On Close=false", 5, false)]
    public void A_connection_string_says_otherwise_and_is_heard(string given, int prepare, bool noReset)
    {
        var used = new NpgsqlConnectionStringBuilder(PostgresLeaderboardStore.Prepared(given));
        Assert.Equal((prepare, noReset), (used.MaxAutoPrepare, used.NoResetOnClose));
    }
}
