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

    /// <summary>Gathered transactions side by side, as many as it takes writers for PostgreSQL's own group commit to
    /// sync them together (fewer waited on one another's commits: 4 gave 8.5k submissions/s where 32 gave 10-11k);
    /// under more load each gathers more writes.</summary>
    protected override int Drains => 32;

    /// <summary>The batch's first statements go in one round trip, which is also their commit (a batch outside a
    /// transaction is one implicit transaction); the writes that need more then run in one transaction of their own.
    /// A write whose statement fails is told so alone and the others are run again without it; a lost or failing
    /// database fails them all.</summary>
    protected override async Task DrainAsync(List<BatchedWrite> batch)
    {
        await using var connection = await source.OpenConnectionAsync();
        var rest = await Attempts(batch, async todo =>
        {
            var ahead = todo.Where(w => w.First is not null).ToList();
            var later = todo.Where(w => w.First is null).ToList();
            if (ahead.Count == 0) return later;
            await using var sent = new NpgsqlBatch(connection);
            foreach (var write in ahead)
            {
                var command = new NpgsqlBatchCommand(write.First!.Sql);
                write.First.Bind(command.Parameters, () => new NpgsqlParameter());
                sent.BatchCommands.Add(command);
            }
            var rows = new object?[]?[ahead.Count];
            try
            {
                // Disposing the reader reads to the end: any statement's error, and the commit, are known after it.
                await using var reader = await sent.ExecuteReaderAsync();
                for (var i = 0; i < ahead.Count; i++)
                {
                    rows[i] = await FirstRowAsync(reader);
                    if (i + 1 < ahead.Count) await reader.NextResultAsync();
                }
            }
            catch (PostgresException e)
            {
                throw new WriteFailed(e.BatchCommand is { } named && sent.BatchCommands.IndexOf(named) is var k and >= 0 ? todo.IndexOf(ahead[k]) : -1, e);
            }
            for (var i = 0; i < ahead.Count; i++)
            {
                if (rows[i] is { } row) ahead[i].Made(row);
                if (rows[i] is null && ahead[i].HasRest) later.Add(ahead[i]);
                else ahead[i].Finish();
            }
            return later;
        });
        await Attempts(rest, async todo =>
        {
            await using var tx = await connection.BeginTransactionAsync();
            for (var i = 0; i < todo.Count; i++)
            {
                try { await todo[i].RunRestAsync(connection, tx); }
                catch (PostgresException e) { throw new WriteFailed(i, e); }
            }
            await tx.CommitAsync();
            foreach (var write in todo) write.Finish();
            return [];
        });
    }

    /// <summary>Runs <paramref name="once"/> until it goes through: after a deadlock or a serialization failure
    /// all again; after one write's own error without that write (told to its caller), and when the error does not
    /// say whose it is, each write alone. Gives what is left to do.</summary>
    static async Task<List<BatchedWrite>> Attempts(List<BatchedWrite> todo, Func<List<BatchedWrite>, Task<List<BatchedWrite>>> once)
    {
        // Only a retry of all counts: dropping a failed write is progress, however many of them fail.
        for (var retries = 0; ;)
        {
            if (todo.Count == 0) return todo;
            try { return await once(todo); }
            catch (WriteFailed f) when (OneWriteFailed(f.Error) &&
                (f.Error.SqlState is not (PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) || ++retries < 4))
            {
                if (f.Error.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) continue;
                if (todo.Count == 1) f.Index = 0;
                if (f.Index < 0)
                {
                    var left = new List<BatchedWrite>();
                    foreach (var write in todo) left.AddRange(await Attempts([write], once));
                    return left;
                }
                todo[f.Index].Fail(f.Error);
                todo = [.. todo.Where((_, i) => i != f.Index)];
            }
            catch (WriteFailed f)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(f.Error);
            }
        }
    }

    /// <summary>The write at <see cref="Index"/> of the attempt's list failed with <see cref="Error"/>.</summary>
    sealed class WriteFailed(int index, PostgresException error) : Exception(error.Message, error)
    {
        public int Index { get; set; } = index;
        public PostgresException Error => error;
    }

    /// <summary>True for an error of one statement; false when the database itself fails (connection, resources,
    /// shutdown, read-only, internal), which fails every write of the batch.</summary>
    static bool OneWriteFailed(PostgresException e) =>
        !(e.SqlState.StartsWith("08", StringComparison.Ordinal) || e.SqlState.StartsWith("53", StringComparison.Ordinal) ||
          e.SqlState.StartsWith("57", StringComparison.Ordinal) || e.SqlState.StartsWith("58", StringComparison.Ordinal) ||
          e.SqlState.StartsWith("XX", StringComparison.Ordinal) || e.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction);
}
