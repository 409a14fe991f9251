using System.Data;
using System.Data.Common;
using Dapper;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Everything the server keeps, in SQL that SQLite and PostgreSQL both speak, through Dapper; the two
/// stores differ in their schema's types, how a connection opens, how a write begins and how a worker claims a
/// pending run. Boards keep one entry per account and board, sorted by (neg_score, at, run_id) under one index,
/// so a higher score, then the earlier run, comes first; a rank is one more than the entries before it.</summary>
public abstract partial class LeaderboardStore : IAsyncDisposable
{
    static LeaderboardStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>An open connection, from the store's pool; disposing it gives it back (an unfinished transaction on it
    /// is rolled back first, by the driver).</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>A step of <see cref="Schema.Steps"/> in this store's own types.</summary>
    protected abstract string Spell(string sql);

    /// <summary>Called before steps are applied to a database that has data (its version above 0).</summary>
    protected virtual Task BeforeMigrationAsync(int fromVersion, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Which verified runs wait for a moderator before they rank; none unless the server says.</summary>
    public ReviewRules Review { get; set; } = ReviewRules.None;

    /// <summary>The wall clock for what the store stamps itself (checked_at, retention).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The transaction spans the version check and the pending steps, so it decides how two servers
    /// starting together take turns.
    /// </summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    public abstract string Kind { get; }

    /// <summary>
    /// Nothing to release by default, since connections live only as long as the call that opened
    /// them.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Held around every write. SQLite takes one writer at a time: its writers queue here, in order,
    /// rather than in SQLite's busy loop of sleeps and retries; PostgreSQL needs no turn.</summary>
    protected virtual ValueTask<IDisposable?> WritingAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    protected static CommandDefinition Sql(string sql, object? args, CancellationToken ct, DbTransaction? tx = null) =>
        new(sql, args, tx, cancellationToken: ct);

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        var steps = Schema.Steps;
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        await connection.ExecuteAsync(Sql("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", null, ct, tx));
        var version = await connection.ExecuteScalarAsync<int>(Sql("SELECT COALESCE(MAX(version), 0) FROM schema_version", null, ct, tx));
        if (version > steps.Count)
            throw new LeaderboardSetupException($"The database is of a newer server (schema {version}; this server knows {steps.Count}).");
        if (version > 0 && version < steps.Count) await BeforeMigrationAsync(version, ct);
        for (var step = version; step < steps.Count; step++)
        {
            foreach (var sql in steps[step]) await connection.ExecuteAsync(Sql(Spell(sql), null, ct, tx));
            await connection.ExecuteAsync(Sql("DELETE FROM schema_version", null, ct, tx));
            await connection.ExecuteAsync(Sql("INSERT INTO schema_version (version) VALUES (@v)", new { v = step + 1 }, ct, tx));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Whether the store takes a write now (a full disk, a read-only database or a lost connection say no):
    /// a durable write of one small row.</summary>
    public async Task WriteCheckAsync(CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        await connection.ExecuteAsync(Sql("INSERT INTO server_settings (key, value) VALUES ('health', @now) ON CONFLICT (key) DO UPDATE SET value = @now",
            new { now }, ct));
    }

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> unless a value is there already; gives the value kept.</summary>
    public async Task<string> KeepSettingAsync(string key, string value, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(Sql("INSERT INTO server_settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", new { key, value }, ct));
        return await connection.ExecuteScalarAsync<string>(Sql("SELECT value FROM server_settings WHERE key = @key", new { key }, ct)) ?? value;
    }

    // ---- accounts

    public async Task CreateAccountAsync(string id, string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(Sql("INSERT INTO accounts (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)",
            new { id, name, hash = tokenHash, now = now.ToUnixTimeMilliseconds() }, ct));
    }

    public async Task<AccountRow?> FindAccountAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var row = await connection.QuerySingleOrDefaultAsync<AccountColumns>(Sql("SELECT id, name, token_hash, banned FROM accounts WHERE id = @id", new { id }, ct));
        return row is null ? null : new AccountRow(row.Id, row.Name, row.TokenHash, row.Banned);
    }

    public async Task<string?> AccountNameAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await connection.ExecuteScalarAsync<string?>(Sql("SELECT name FROM accounts WHERE id = @id", new { id }, ct));
    }

    public async Task RenameAsync(string id, string name, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(Sql("UPDATE accounts SET name = @name WHERE id = @id", new { id, name }, ct));
    }

    /// <summary>The account goes with its tickets, runs and board entries, in one transaction.</summary>
    public async Task DeleteAccountAsync(string id, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await LockAccount(connection, tx, id, ct);
        var entries = (await connection.QueryAsync<EntryKey>(Sql("SELECT board, neg_score, at FROM entries WHERE account_id = @id", new { id }, ct, tx)))
            .OrderBy(e => e.Board, StringComparer.Ordinal).ThenBy(e => e.NegScore).ThenBy(e => e.At).ToList();
        foreach (var e in entries) await MoveCounts(connection, tx, e.Board, null, (e.NegScore, e.At), ct);
        await connection.ExecuteAsync(Sql("DELETE FROM reports WHERE account_id = @id OR run_id IN (SELECT r.id FROM runs r WHERE r.account_id = @id)",
            new { id }, ct, tx));
        foreach (var table in new[] { "entries", "runs", "tickets" })
            await connection.ExecuteAsync(Sql($"DELETE FROM {table} WHERE account_id = @id", new { id }, ct, tx));
        await connection.ExecuteAsync(Sql("DELETE FROM accounts WHERE id = @id", new { id }, ct, tx));
        await tx.CommitAsync(ct);
    }

    // ---- tickets

    public async Task AddTicketAsync(string ticketId, string accountId, long seed, DateTimeOffset expiresAt, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(Sql("INSERT INTO tickets (id, account_id, seed, expires_at) VALUES (@id, @account, @seed, @expires)",
            new { id = ticketId, account = accountId, seed, expires = expiresAt.ToUnixTimeMilliseconds() }, ct));
    }

    // ---- runs

    /// <summary>Stores a replay durably, once per account and content: the same bytes again find the same run.
    /// A run refused by the cheap checks (<paramref name="rejection"/>) is stored rejected at once; a run on a ticket
    /// that another run holds or spent is too. Past <paramref name="maxPending"/> runs of the account still
    /// waiting, nothing is stored (TooMany). Null when the account is gone.</summary>
    public Task<SubmittedRun?> SubmitRunAsync(string newRunId, string accountId, byte[] replayHash, byte[] replay, DateTimeOffset now, CancellationToken ct) =>
        SubmitRunAsync(newRunId, accountId, replayHash, replay, now, null, null, int.MaxValue, ct);

    public async Task<SubmittedRun?> SubmitRunAsync(string newRunId, string accountId, byte[] replayHash, byte[] replay, DateTimeOffset now,
        string? ticketId, string? rejection, int maxPending, CancellationToken ct)
    {
        // One statement does it all in the common case; the rest tells why it stored nothing.
        var insert = InsertRun(newRunId, accountId, replayHash, replay, now, ticketId, rejection, maxPending);
        if (ChecksAhead && rejection is null)
        {
            await using var connection = await OpenAsync(ct);
            var look = await connection.QuerySingleAsync<SubmitLook>(Sql(LookSql, new { account = accountId, max = maxPending, ticket = ticketId }, ct));
            if (look.Pending >= maxPending)
                return await FindRun(connection, null, accountId, replayHash, ct) ?? new SubmittedRun("", LeaderboardApi.Pending, false) { TooMany = true };
            if (ticketId is not null) rejection = look.Known == 0 ? "unknown ticket" : look.SpentBy is not null ? "ticket already used" : null;
            insert = PlainInsert(newRunId, accountId, replayHash, replay, now, rejection is null ? ticketId : null, rejection);
        }
        // The rest runs in a transaction shared with others' writes: a client that goes away may not cancel it.
        return await InBatchAsync(insert, Made, async (c, tx) =>
        {
            var shared = CancellationToken.None;
            if (await FindRun(c, tx, accountId, replayHash, shared) is { } found) return found;
            var look = await c.QuerySingleAsync<SubmitLook>(Sql(LookSql, new { account = accountId, max = maxPending, ticket = (string?)null }, shared, tx));
            if (look.Account == 0) return null;
            if (rejection is null && look.Pending >= maxPending) return new SubmittedRun("", LeaderboardApi.Pending, false) { TooMany = true };
            if (rejection is not null) return null;
            // Refused for the cap, which a verdict freed since: the insert once more, now.
            if (!ChecksAhead && await insert.RunAsync(c, tx) is { } late) return Made(late);
            if (ticketId is null) return new SubmittedRun("", LeaderboardApi.Pending, false) { TooMany = true };
            // Another run waits on this ticket: this one is refused without a simulation.
            var refused = await PlainInsert(newRunId, accountId, replayHash, replay, now, null, "ticket already used").RunAsync(c, tx);
            return refused is not null ? Made(refused) : await FindRun(c, tx, accountId, replayHash, shared);
        }, ct);
    }

    /// <summary>Whether the queue and ticket are read before the write and outside it (SQLite: reads run beside its
    /// one writer, which then has less to do) rather than inside the insert (PostgreSQL: a round trip fewer).</summary>
    protected virtual bool ChecksAhead => false;

    // The account's waiting runs (counted up to the cap), the ticket's state, and whether the account is there.
    const string LookSql =
        $"SELECT (SELECT COUNT(*) FROM (SELECT 1 FROM runs WHERE account_id = @account AND status = '{LeaderboardApi.Pending}' LIMIT @max) p) AS pending, " +
        "(SELECT COUNT(*) FROM tickets WHERE id = @ticket AND account_id = @account) AS known, " +
        "(SELECT run_id FROM tickets WHERE id = @ticket AND account_id = @account) AS spent_by, " +
        "(SELECT COUNT(*) FROM accounts WHERE id = @account) AS account";

    /// <summary>Inserts the run as decided, unless its account is gone or these bytes or this ticket are another run's.</summary>
    static Statement PlainInsert(string id, string accountId, byte[] hash, byte[] replay, DateTimeOffset now, string? ticketId, string? rejection) =>
        new("INSERT INTO runs (id, account_id, replay_hash, replay, status, reason, submitted_at, checked_at, ticket_id) " +
            "SELECT @id, @account, @hash, @replay, @status, @reason, @now, @checked, @ticket WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @account) " +
            "ON CONFLICT DO NOTHING RETURNING id, status",
            ("id", id, DbType.String), ("account", accountId, DbType.String), ("hash", hash, DbType.Binary), ("replay", replay, DbType.Binary),
            ("status", rejection is null ? LeaderboardApi.Pending : LeaderboardApi.Rejected, DbType.String), ("reason", rejection, DbType.String),
            ("now", now.ToUnixTimeMilliseconds(), DbType.Int64), ("checked", rejection is null ? null : now.ToUnixTimeMilliseconds(), DbType.Int64),
            ("ticket", ticketId, DbType.String));

    static SubmittedRun? Made(object?[] row) => new((string)row[0]!, (string)row[1]!, true);

    /// <summary>Inserts the run unless its account is gone, these bytes or this ticket are another run's, or (for a
    /// run the cheap checks passed) the account has <paramref name="maxPending"/> runs waiting; a ticket this account
    /// was never given, or one spent, makes the run rejected at once. Returns the new run's id and status, or no row.</summary>
    static Statement InsertRun(string id, string accountId, byte[] hash, byte[] replay, DateTimeOffset now, string? ticketId, string? rejection, int maxPending) =>
        new(InsertRunSql, ("id", id, DbType.String), ("account", accountId, DbType.String), ("hash", hash, DbType.Binary), ("replay", replay, DbType.Binary),
            ("reason", rejection, DbType.String), ("now", now.ToUnixTimeMilliseconds(), DbType.Int64), ("ticket", ticketId, DbType.String), ("max", maxPending, DbType.Int32));

    // The statuses are written out (not parameters), so the planner can use the indexes made for pending runs.
    const string InsertRunSql =
        "INSERT INTO runs (id, account_id, replay_hash, replay, status, reason, submitted_at, checked_at, ticket_id) " +
        $"SELECT @id, @account, @hash, @replay, CASE WHEN v.reason IS NULL THEN '{LeaderboardApi.Pending}' ELSE '{LeaderboardApi.Rejected}' END, v.reason, @now, " +
        "CASE WHEN v.reason IS NULL THEN NULL ELSE @now END, CASE WHEN v.reason IS NULL THEN @ticket ELSE NULL END " +
        "FROM (SELECT COALESCE(@reason, CASE WHEN @ticket IS NULL THEN NULL " +
        "WHEN NOT EXISTS (SELECT 1 FROM tickets WHERE id = @ticket AND account_id = @account) THEN 'unknown ticket' " +
        "WHEN EXISTS (SELECT 1 FROM tickets WHERE id = @ticket AND run_id IS NOT NULL) THEN 'ticket already used' END) AS reason) v " +
        "WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @account) AND (@reason IS NOT NULL OR " +
        $"(SELECT COUNT(*) FROM (SELECT 1 FROM runs WHERE account_id = @account AND status = '{LeaderboardApi.Pending}' LIMIT @max) p) < @max) " +
        "ON CONFLICT DO NOTHING RETURNING id, status";

    static async Task<SubmittedRun?> FindRun(DbConnection connection, DbTransaction? tx, string accountId, byte[] hash, CancellationToken ct)
    {
        var row = await connection.QuerySingleOrDefaultAsync<RunStatusColumns>(Sql(
            "SELECT id, status FROM runs WHERE account_id = @account AND replay_hash = @hash", new { account = accountId, hash }, ct, tx));
        return row is null ? null : new SubmittedRun(row.Id, row.Status, false);
    }

    /// <summary>Drops what nobody needs after <paramref name="retention"/>: rejected runs' replays (the run and its
    /// reason stay) and tickets that expired unused. Returns how many of each.</summary>
    public async Task<(int Replays, int Tickets)> PurgeAsync(TimeSpan retention, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        var cutoff = Clock.GetUtcNow().Subtract(retention).ToUnixTimeMilliseconds();
        await using var connection = await OpenAsync(ct);
        var replays = await connection.ExecuteAsync(Sql(
            "UPDATE runs SET replay = @empty WHERE status = @rejected AND checked_at < @cutoff AND length(replay) > 0",
            new { empty = Array.Empty<byte>(), rejected = LeaderboardApi.Rejected, cutoff }, ct));
        var tickets = await connection.ExecuteAsync(Sql(
            "DELETE FROM tickets WHERE run_id IS NULL AND expires_at < @cutoff AND NOT EXISTS (SELECT 1 FROM runs r WHERE r.ticket_id = tickets.id)",
            new { cutoff }, ct));
        return (replays, tickets);
    }

    const string RunColumnList = "id, account_id, status, score, reason, submitted_at";

    public async Task<RunRow?> GetRunAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var row = await connection.QuerySingleOrDefaultAsync<RunColumns>(Sql($"SELECT {RunColumnList} FROM runs WHERE id = @id", new { id = runId }, ct));
        return row?.ToRow();
    }

    public async Task<byte[]?> GetReplayAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A rejected run's replay may have been purged: an empty one is no replay.
        var bytes = await connection.ExecuteScalarAsync<byte[]?>(Sql("SELECT replay FROM runs WHERE id = @id", new { id = runId }, ct));
        return bytes is { Length: > 0 } ? bytes : null;
    }

    /// <summary>An account's verified runs, best first (the player page).</summary>
    public async Task<IReadOnlyList<RunRow>> VerifiedRunsAsync(string accountId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var rows = await connection.QueryAsync<RunColumns>(Sql(
            $"SELECT {RunColumnList} FROM runs WHERE account_id = @account AND status = @verified ORDER BY score DESC, submitted_at, id LIMIT @limit",
            new { account = accountId, verified = LeaderboardApi.Verified, limit }, ct));
        return [.. rows.Select(r => r.ToRow())];
    }

    /// <summary>How many runs wait, and since when the oldest (null when none).</summary>
    public async Task<(long Count, DateTimeOffset? Oldest)> QueueAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var queue = await connection.QuerySingleAsync<QueueColumns>(Sql(
            "SELECT COUNT(*) AS waiting, MIN(submitted_at) AS oldest FROM runs WHERE status = @pending", new { pending = LeaderboardApi.Pending }, ct));
        return (queue.Waiting, queue.Oldest is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null);
    }

    public async Task<int> PendingCountAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await connection.ExecuteScalarAsync<int>(Sql("SELECT COUNT(*) FROM runs WHERE status = @pending", new { pending = LeaderboardApi.Pending }, ct));
    }

    /// <summary>Records a worker's outcome inside the given transaction, spending the ticket and updating the run's
    /// boards. Null when the run was no longer pending under this lease (deleted, taken over or done elsewhere).</summary>
    async Task<StoredOutcome?> CompleteAsync(DbConnection connection, DbTransaction tx, PendingRun run, RunOutcome outcome, string lease, CancellationToken ct)
    {
        await LockAccount(connection, tx, run.AccountId, ct);
        if (!await HoldsAsync(connection, tx, run.RunId, lease, ct)) return null;
        if (await connection.ExecuteScalarAsync<int?>(Sql("SELECT 1 FROM accounts WHERE id = @id", new { id = run.AccountId }, ct, tx)) is null)
        {
            // Its account was deleted: nothing of the run may stay behind.
            await connection.ExecuteAsync(Sql("DELETE FROM runs WHERE id = @id", new { id = run.RunId }, ct, tx));
            return null;
        }
        var verified = outcome.Verified;
        var reason = outcome.Reason;
        if (outcome.TicketId is { } ticketId)
        {
            var spent = await connection.ExecuteAsync(Sql(
                "UPDATE tickets SET run_id = @run WHERE id = @id AND account_id = @account AND (run_id IS NULL OR run_id = @run)",
                new { run = run.RunId, id = ticketId, account = run.AccountId }, ct, tx));
            if (spent == 0)
            {
                var known = await connection.ExecuteScalarAsync<int?>(Sql("SELECT 1 FROM tickets WHERE id = @id", new { id = ticketId }, ct, tx));
                verified = false;
                reason = known is null ? "unknown ticket" : "ticket already used";
            }
        }
        var status = verified ? LeaderboardApi.Verified : LeaderboardApi.Rejected;
        var banned = verified && await connection.ExecuteScalarAsync<string?>(Sql("SELECT banned FROM accounts WHERE id = @id", new { id = run.AccountId }, ct, tx)) is not null;
        if (verified && !outcome.Bot)
        {
            var holds = await HoldReasons(connection, tx, run, outcome, ct);
            if (holds.Count > 0) (status, reason) = (LeaderboardApi.Held, string.Join("; ", holds));
        }
        var updated = await connection.ExecuteAsync(Sql(
            "UPDATE runs SET status = @status, score = @score, frames = @frames, reason = @reason, checked_at = @now, checks = checks + 1, " +
            "bot = @bot, signals = @signals, day = @day, lease_owner = NULL, lease_until = NULL WHERE id = @id AND status = @pending",
            new
            {
                status, score = outcome.Score, frames = outcome.Frames, reason = status == LeaderboardApi.Verified ? null : reason,
                now = Clock.GetUtcNow().ToUnixTimeMilliseconds(), bot = outcome.Bot ? 1 : 0,
                signals = outcome.Signals.Count == 0 ? null : string.Join("\n", outcome.Signals), day = BoardKey.DayName(outcome.Day), id = run.RunId, pending = LeaderboardApi.Pending,
            }, ct, tx));
        if (updated == 0) return null;
        // A banned account's runs are still checked, and rank once it is unbanned.
        if (status == LeaderboardApi.Verified && !banned)
        {
            foreach (var board in BoardKey.Of(run.SubmittedAt, outcome.Bot, outcome.Day))
                await OfferEntry(connection, tx, board, run.AccountId, -(long)outcome.Score!.Value, run.SubmittedAt.ToUnixTimeMilliseconds(), run.RunId, ct);
        }
        return new StoredOutcome(status, status == LeaderboardApi.Verified ? null : reason);
    }

    /// <summary>Makes concurrent changes to one account's entries take turns (several processes on one database).</summary>
    protected virtual Task LockAccount(DbConnection connection, DbTransaction tx, string accountId, CancellationToken ct) => Task.CompletedTask;

    /// <summary>An account keeps its best run per board; an equal score keeps the earlier run. The count of
    /// entries per score moves with the entry, so a rank is a sum over the scores above it.</summary>
    static async Task OfferEntry(DbConnection connection, DbTransaction tx, string board, string accountId, long neg, long at, string runId, CancellationToken ct)
    {
        var args = new { board, account = accountId, neg, at, run = runId };
        var old = await connection.QuerySingleOrDefaultAsync<EntryKey>(Sql(
            "SELECT board, neg_score, at FROM entries WHERE board = @board AND account_id = @account", args, ct, tx));
        if (old is null)
        {
            await connection.ExecuteAsync(Sql("INSERT INTO entries (board, account_id, neg_score, at, run_id) VALUES (@board, @account, @neg, @at, @run)", args, ct, tx));
            await MoveCounts(connection, tx, board, (neg, at), null, ct);
            return;
        }
        if (neg > old.NegScore || (neg == old.NegScore && at >= old.At)) return;
        await connection.ExecuteAsync(Sql("UPDATE entries SET neg_score = @neg, at = @at, run_id = @run WHERE board = @board AND account_id = @account", args, ct, tx));
        await MoveCounts(connection, tx, board, (neg, at), (old.NegScore, old.At), ct);
    }

    /// <summary>The counts of a board follow an entry that arrives at (neg, at) and/or leaves another key: per score,
    /// then per score and day, hour and minute. Table by table and lower keys first (a new key is always the lower),
    /// the same order in every transaction, so two of them never wait on each other.</summary>
    static async Task MoveCounts(DbConnection connection, DbTransaction tx, string board, (long Neg, long At)? added, (long Neg, long At)? removed, CancellationToken ct)
    {
        var sameScore = added is { } a && removed is { } r && a.Neg == r.Neg;
        if (!sameScore) await Count(connection, tx, "score_counts", board, added?.Neg, removed?.Neg, null, null, ct);
        foreach (var (table, width) in Schema.TieLevels)
        {
            var (addedBucket, removedBucket) = (added?.At / width, removed?.At / width);
            if (sameScore && addedBucket == removedBucket) continue;
            await Count(connection, tx, table, board, added?.Neg, removed?.Neg, addedBucket, removedBucket, ct);
        }
    }

    static async Task Count(DbConnection connection, DbTransaction tx, string table, string board, long? addedNeg, long? removedNeg,
        long? addedBucket, long? removedBucket, CancellationToken ct)
    {
        if (addedNeg is { } n) await Bump(connection, tx, table, board, n, addedBucket, +1, ct);
        if (removedNeg is { } o) await Bump(connection, tx, table, board, o, removedBucket, -1, ct);
    }

    static async Task Bump(DbConnection connection, DbTransaction tx, string table, string board, long neg, long? bucket, int by, CancellationToken ct)
    {
        var (columns, values, key, match) = bucket is null
            ? ("board, neg_score", "@board, @neg", "board, neg_score", "board = @board AND neg_score = @neg")
            : ("board, neg_score, bucket", "@board, @neg, @bucket", "board, neg_score, bucket", "board = @board AND neg_score = @neg AND bucket = @bucket");
        var args = new { board, neg, bucket, by };
        await connection.ExecuteAsync(Sql($"INSERT INTO {table} ({columns}, n) VALUES ({values}, @by) ON CONFLICT ({key}) DO UPDATE SET n = {table}.n + @by", args, ct, tx));
        if (by < 0) await connection.ExecuteAsync(Sql($"DELETE FROM {table} WHERE {match} AND n <= 0", args, ct, tx));
    }

    /// <summary>True when the per-score counts agree with the entries they count (a check for tests and operators).</summary>
    public async Task<bool> CountsAgreeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var disagreeing = await connection.ExecuteScalarAsync<long>(Sql(
            "SELECT COUNT(*) FROM (SELECT board, neg_score, COUNT(*) AS c FROM entries GROUP BY board, neg_score) e " +
            "FULL JOIN score_counts s ON s.board = e.board AND s.neg_score = e.neg_score WHERE e.c IS DISTINCT FROM s.n", null, ct));
        foreach (var (table, width) in Schema.TieLevels)
            disagreeing += await connection.ExecuteScalarAsync<long>(Sql(
                $"SELECT COUNT(*) FROM (SELECT board, neg_score, at / {width} AS bucket, COUNT(*) AS c FROM entries GROUP BY board, neg_score, at / {width}) e " +
                $"FULL JOIN {table} s ON s.board = e.board AND s.neg_score = e.neg_score AND s.bucket = e.bucket WHERE e.c IS DISTINCT FROM s.n", null, ct));
        return disagreeing == 0;
    }

    // ---- boards

    /// <summary>How ranks are found: from the per-score counts (the default), or by counting the entries ahead
    /// over the board's index (kept for the benchmark that compares the two).</summary>
    public bool RankByCounting { get; set; }

    const string EntryColumnList = "e.account_id, a.name, e.neg_score, e.run_id, e.at";
    /// <summary>
    /// Ends inside the WHERE clause, so callers add further conditions with AND.
    /// </summary>
    const string EntryFrom = "FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = @board";

    public async Task<EntryPage> TopAsync(string board, int limit, BoardCursor? after, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var sql = $"SELECT {EntryColumnList} {EntryFrom}" + (after is null ? "" : " AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run)") +
            " ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit";
        var rows = await ReadEntries(connection, sql, Key(board, after, limit + 1), ct);
        // After a cursor the rank is counted again here: a cursor says where, never which rank.
        var firstRank = after is null || rows.Count == 0 ? 1 : 1 + await AheadOf(connection, board, rows[0], ct);
        return Page(rows, firstRank, limit);
    }

    public async Task<BoardEntry?> EntryAsync(string board, string accountId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await BoardEntryOf(connection, board, accountId, ct);
    }

    /// <summary>The account's entry in the middle of up to limit entries, or null when it has none.</summary>
    public async Task<EntryPage?> AroundAsync(string board, string accountId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var own = await BoardEntryOf(connection, board, accountId, ct);
        if (own is null) return null;
        var cursor = new BoardCursor(own.Score, own.At.ToUnixTimeMilliseconds(), own.RunId, own.Rank);
        var before = await ReadEntries(connection,
            $"SELECT {EntryColumnList} {EntryFrom} AND (e.neg_score, e.at, e.run_id) < (@neg, @at, @run) " +
            "ORDER BY e.neg_score DESC, e.at DESC, e.run_id DESC LIMIT @limit", Key(board, cursor, (limit - 1) / 2), ct);
        before.Reverse();
        var after = await ReadEntries(connection,
            $"SELECT {EntryColumnList} {EntryFrom} AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run) " +
            "ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit", Key(board, cursor, limit - 1 - before.Count + 1), ct);
        var rows = new List<BoardEntry>(before) { own };
        rows.AddRange(after);
        return Page(rows, own.Rank - before.Count, limit);
    }

    /// <summary>The account's entry with its rank.</summary>
    async Task<BoardEntry?> BoardEntryOf(DbConnection connection, string board, string accountId, CancellationToken ct)
    {
        var rows = await ReadEntries(connection, $"SELECT {EntryColumnList} {EntryFrom} AND e.account_id = @account", new { board, account = accountId }, ct);
        if (rows.Count == 0) return null;
        return rows[0] with { Rank = 1 + await AheadOf(connection, board, rows[0], ct) };
    }

    /// <summary>How many entries of the board sort before this one. From the counts: every entry at a higher score,
    /// then at this score those of earlier days, of earlier hours of its day, of earlier minutes of its hour, and of
    /// its minute one by one; so however many players share a score, at most a minute's arrivals are counted.</summary>
    async Task<long> AheadOf(DbConnection connection, string board, BoardEntry entry, CancellationToken ct, DbTransaction? tx = null)
    {
        var at = entry.At.ToUnixTimeMilliseconds();
        var neg = -(long)entry.Score;
        if (RankByCounting)
            return await connection.ExecuteScalarAsync<long>(Sql(
                "SELECT COUNT(*) FROM entries x WHERE x.board = @board AND (x.neg_score, x.at, x.run_id) < (@neg, @at, @run)",
                new { board, neg, at, run = entry.RunId }, ct, tx));
        var (day, hour, minute) = (at / Schema.TieLevels[0].Width, at / Schema.TieLevels[1].Width, at / Schema.TieLevels[2].Width);
        return await connection.ExecuteScalarAsync<long>(Sql(AheadSql, new
        {
            board, neg, at, run = entry.RunId, day, hour, minute,
            dayStart = day * 24, hourStart = hour * 60, minuteStart = minute * Schema.TieLevels[2].Width,
        }, ct, tx));
    }

    const string AheadSql =
        "SELECT COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @board AND neg_score < @neg), 0) + " +
        "COALESCE((SELECT SUM(n) FROM day_counts WHERE board = @board AND neg_score = @neg AND bucket < @day), 0) + " +
        "COALESCE((SELECT SUM(n) FROM hour_counts WHERE board = @board AND neg_score = @neg AND bucket >= @dayStart AND bucket < @hour), 0) + " +
        "COALESCE((SELECT SUM(n) FROM minute_counts WHERE board = @board AND neg_score = @neg AND bucket >= @hourStart AND bucket < @minute), 0) + " +
        "(SELECT COUNT(*) FROM entries x WHERE x.board = @board AND x.neg_score = @neg AND x.at >= @minuteStart AND (x.at, x.run_id) < (@at, @run))";

    static object Key(string board, BoardCursor? c, int limit) => c is null
        ? new { board, limit }
        : new { board, neg = -(long)c.Score, at = c.AtMs, run = c.RunId, limit };

    static EntryPage Page(List<BoardEntry> rows, long firstRank, int limit)
    {
        var shown = rows.Take(limit).Select((e, i) => e with { Rank = firstRank + i }).ToList();
        var last = shown.Count > 0 ? shown[^1] : null;
        var next = rows.Count > limit && last is not null
            ? new BoardCursor(last.Score, last.At.ToUnixTimeMilliseconds(), last.RunId, last.Rank)
            : null;
        return new EntryPage(shown, next);
    }

    static async Task<List<BoardEntry>> ReadEntries(DbConnection connection, string sql, object args, CancellationToken ct, DbTransaction? tx = null) =>
        [.. (await connection.QueryAsync<EntryColumns>(Sql(sql, args, ct, tx)))
            .Select(e => new BoardEntry(0, e.AccountId, e.Name, checked((int)-e.NegScore), e.RunId, DateTimeOffset.FromUnixTimeMilliseconds(e.At)))];

    // ---- rows as the queries name their columns (Dapper matches account_id to AccountId)

    protected sealed class AccountColumns
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public byte[] TokenHash { get; set; } = [];
        public string? Banned { get; set; }
    }

    sealed class SubmitLook
    {
        public long Pending { get; set; }
        public long Known { get; set; }
        public string? SpentBy { get; set; }
        public long Account { get; set; }
    }

    sealed class RunStatusColumns
    {
        public string Id { get; set; } = "";
        public string Status { get; set; } = "";
    }

    sealed class RunColumns
    {
        public string Id { get; set; } = "";
        public string AccountId { get; set; } = "";
        public string Status { get; set; } = "";
        public int? Score { get; set; }
        public string? Reason { get; set; }
        public long SubmittedAt { get; set; }

        public RunRow ToRow() => new(Id, AccountId, Status, Score, Reason, DateTimeOffset.FromUnixTimeMilliseconds(SubmittedAt));
    }

    sealed class QueueColumns
    {
        public long Waiting { get; set; }
        public long? Oldest { get; set; }
    }

    sealed class EntryKey
    {
        public string Board { get; set; } = "";
        public long NegScore { get; set; }
        public long At { get; set; }
    }

    sealed class EntryColumns
    {
        public string AccountId { get; set; } = "";
        public string Name { get; set; } = "";
        public long NegScore { get; set; }
        public string RunId { get; set; } = "";
        public long At { get; set; }
    }

    /// <summary>A pending run as a claim reads it.</summary>
    protected sealed class PendingColumns
    {
        public string Id { get; set; } = "";
        public string AccountId { get; set; } = "";
        public byte[] Replay { get; set; } = [];
        public long SubmittedAt { get; set; }

        public PendingRun ToRun() => new(Id, AccountId, Replay, DateTimeOffset.FromUnixTimeMilliseconds(SubmittedAt));
    }
}
