using System.Data;
using System.Data.Common;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Small writes that arrive while a commit is under way wait for the next one: one transaction, one sync,
/// for all of them, and each caller is answered once that commit is durable. A write may name the one statement
/// that does it in the common case; a store that can sends those of a batch together, in one round trip.</summary>
public abstract partial class LeaderboardStore
{
    /// <summary>How many gathered transactions may be under way at once.</summary>
    protected abstract int Drains { get; }

    /// <summary>Runs what was gathered in one transaction, then finishes (answers) or fails each write; never throws.</summary>
    protected abstract Task DrainAsync(List<BatchedWrite> batch);

    /// <summary>A batch is cut here, so no write waits behind thousands of others.</summary>
    const int MostPerBatch = 256;

    readonly Lock gathering = new();
    List<BatchedWrite> gathered = [];
    int draining;

    /// <summary>Runs <paramref name="write"/> in a gathered transaction; its result once that commit is durable.</summary>
    protected Task<T> InBatchAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct) =>
        Gather(new BatchedWrite<T>(null, null, write));

    /// <summary>Runs <paramref name="first"/> gathered with others: the result is <paramref name="made"/> of the first row it
    /// returns; when it returns none, <paramref name="otherwise"/> runs in a gathered transaction (none: the default).
    /// The statement may commit before <paramref name="otherwise"/> begins: it must be a write of its own.</summary>
    protected Task<T> InBatchAsync<T>(Statement first, Func<object?[], T> made, Func<DbConnection, DbTransaction, Task<T>>? otherwise, CancellationToken ct) =>
        Gather(new BatchedWrite<T>(first, made, otherwise));

    Task<T> Gather<T>(BatchedWrite<T> item)
    {
        bool start;
        lock (gathering)
        {
            gathered.Add(item);
            start = draining < Drains;
            if (start) draining++;
        }
        if (start) _ = Task.Run(DrainLoopAsync, CancellationToken.None);
        return item.Result;
    }

    async Task DrainLoopAsync()
    {
        while (true)
        {
            List<BatchedWrite> batch;
            lock (gathering)
            {
                if (gathered.Count == 0)
                {
                    draining--;
                    return;
                }
                if (gathered.Count <= MostPerBatch)
                {
                    batch = gathered;
                    gathered = [];
                }
                else
                {
                    batch = gathered.GetRange(0, MostPerBatch);
                    gathered.RemoveRange(0, MostPerBatch);
                }
            }
            try { await DrainAsync(batch); }
            catch (Exception e)
            {
                foreach (var write in batch) write.Fail(e);
            }
        }
    }

    /// <summary>Reads the first row of the reader's current result, or null when it has none.</summary>
    protected static async Task<object?[]?> FirstRowAsync(DbDataReader reader)
    {
        object?[]? row = null;
        while (await reader.ReadAsync())
        {
            if (row is not null) continue;
            row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
        }
        return row;
    }

    /// <summary>A statement with its arguments, typed so that a null is still a text or a number to the database.</summary>
    protected sealed class Statement(string sql, params (string Name, object? Value, DbType Type)[] args)
    {
        public string Sql => sql;

        public void Bind(DbParameterCollection parameters, Func<DbParameter> make)
        {
            foreach (var (name, value, type) in args)
            {
                var p = make();
                p.ParameterName = name;
                p.DbType = type;
                p.Value = value ?? DBNull.Value;
                parameters.Add(p);
            }
        }

        /// <summary>Runs alone on the connection: its first row, or null.</summary>
        public async Task<object?[]?> RunAsync(DbConnection connection, DbTransaction tx)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = sql;
            Bind(command.Parameters, command.CreateParameter);
            await using var reader = await command.ExecuteReaderAsync();
            return await FirstRowAsync(reader);
        }
    }

    protected abstract class BatchedWrite
    {
        /// <summary>Sent ahead with the batch's other first statements, where the store can.</summary>
        public abstract Statement? First { get; }

        /// <summary>The first statement returned this row: the write is done.</summary>
        public abstract void Made(object?[] row);

        /// <summary>Whether the rest of the write needs the database (no first statement, or it returned no row).</summary>
        public abstract bool HasRest { get; }

        public abstract Task RunRestAsync(DbConnection connection, DbTransaction tx);

        public abstract void Finish();

        public abstract void Fail(Exception e);
    }

    sealed class BatchedWrite<T>(Statement? first, Func<object?[], T>? made, Func<DbConnection, DbTransaction, Task<T>>? otherwise) : BatchedWrite
    {
        readonly TaskCompletionSource<T> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T value = default!;

        public Task<T> Result => result.Task;

        public override Statement? First => first;

        public override void Made(object?[] row) => value = made!(row);

        public override bool HasRest => otherwise is not null;

        public override async Task RunRestAsync(DbConnection connection, DbTransaction tx) => value = await otherwise!(connection, tx);

        public override void Finish() => result.TrySetResult(value);

        public override void Fail(Exception e) => result.TrySetException(e);
    }
}
