using System.Data.Common;
using Dapper;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>The shared store: any number of server processes on one PostgreSQL database. Workers of all of them
/// claim pending runs by lease (rows being claimed at the same moment are skipped, not waited for); a server
/// that dies lets its runs go when their leases run out.</summary>
public sealed class PostgresLeaderboardStore(string connectionString) : LeaderboardStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(Prepared(connectionString));

    /// <summary>The same few statements run all day: unless the connection string says otherwise, Npgsql prepares
    /// them on each connection once, so PostgreSQL stops parsing and planning them for every request, and a
    /// connection going back to the pool keeps them (no DISCARD ALL; an open transaction is still rolled back).</summary>
    internal static string Prepared(string connectionString)
    {
        // Npgsql's own builder says it "contains" every keyword it knows: ask a plain one what was written.
        var written = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!written.Contains("maxautoprepare")) b.MaxAutoPrepare = 64;
        if (!written.Contains("noresetonclose")) b.NoResetOnClose = true;
        return b.ToString();
    }

    public override string Kind
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        }
    }

    /// <summary>From Npgsql's pool, which rolls back whatever a connection left open when it comes back.</summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // Servers starting together take turns at the schema.
        await connection.ExecuteAsync(Sql("SELECT pg_advisory_xact_lock(7346110519)", null, ct, tx));
        return tx;
    }

    protected override string Spell(string sql) => Schema.Spell(sql, "bytea", "bigint", "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    protected override async Task LockAccount(DbConnection connection, DbTransaction tx, string accountId, CancellationToken ct) =>
        await connection.ExecuteAsync(Sql("SELECT 1 FROM accounts WHERE id = @id FOR UPDATE", new { id = accountId }, ct, tx));

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override string ForUpdate => " FOR UPDATE";

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();

    /// <summary>A few gathered transactions side by side: PostgreSQL runs them in parallel and syncs them together.</summary>
    protected override int Drains => 4;

    /// <summary>The batch's first statements go in one round trip, the rest of each write follows, then one commit.
    /// A write whose statement fails is told so alone and the others are run again without it; a lost or failing
    /// database fails them all.</summary>
    protected override async Task DrainAsync(List<BatchedWrite> batch)
    {
        var todo = batch;
        for (var attempt = 1; todo.Count > 0; attempt++)
        {
            var sent = new List<(int Write, NpgsqlBatchCommand Command)>(todo.Count);
            var running = -1;
            try
            {
                await using var connection = await source.OpenConnectionAsync();
                await using var tx = await connection.BeginTransactionAsync();
                var rows = new object?[]?[todo.Count];
                await using (var ahead = new NpgsqlBatch(connection, tx))
                {
                    for (var i = 0; i < todo.Count; i++)
                    {
                        if (todo[i].First is not { } first) continue;
                        var command = new NpgsqlBatchCommand(first.Sql);
                        first.Bind(command.Parameters, () => new NpgsqlParameter());
                        ahead.BatchCommands.Add(command);
                        sent.Add((i, command));
                    }
                    if (sent.Count > 0)
                    {
                        await using var reader = await ahead.ExecuteReaderAsync();
                        foreach (var (i, _) in sent)
                        {
                            rows[i] = await FirstRowAsync(reader);
                            await reader.NextResultAsync();
                        }
                    }
                }
                for (running = 0; running < todo.Count; running++) await todo[running].RunAsync(connection, tx, rows[running]);
                running = -1;
                await tx.CommitAsync();
                foreach (var write in todo) write.Finish();
                return;
            }
            catch (PostgresException e) when (attempt < 4 && OneWriteFailed(e))
            {
                // Deadlocks and serialization failures are nobody's fault: all again. Otherwise the failing statement's write fails.
                if (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) continue;
                var culprit = running >= 0 ? running : sent.FindIndex(x => x.Command == e.BatchCommand) is var k and >= 0 ? sent[k].Write : -1;
                if (culprit < 0) throw;
                todo[culprit].Fail(e);
                todo = [.. todo.Where((_, i) => i != culprit)];
            }
        }
    }

    /// <summary>True for an error of one statement; false when the database itself fails (connection, resources,
    /// shutdown, read-only, internal), which fails every write of the batch.</summary>
    static bool OneWriteFailed(PostgresException e) =>
        !(e.SqlState.StartsWith("08", StringComparison.Ordinal) || e.SqlState.StartsWith("53", StringComparison.Ordinal) ||
          e.SqlState.StartsWith("57", StringComparison.Ordinal) || e.SqlState.StartsWith("58", StringComparison.Ordinal) ||
          e.SqlState.StartsWith("XX", StringComparison.Ordinal) || e.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction);
}
