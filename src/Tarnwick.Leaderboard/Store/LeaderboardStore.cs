using System.Data.Common;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Everything the server keeps, in SQL that SQLite and PostgreSQL both speak; the two stores differ in
/// their schema's types, how a write begins and how a worker claims a pending run.
/// Boards keep one entry per account and board, sorted by (neg_score, at, run_id) under one index,
/// so a higher score, then the earlier run, comes first; a rank is one more than the entries before it.</summary>
public abstract partial class LeaderboardStore : IAsyncDisposable
{
    protected abstract DbConnection NewConnection();

    /// <summary>A step of <see cref="Schema.Steps"/> in this store's own types.</summary>
    protected abstract string Spell(string sql);

    /// <summary>Called before steps are applied to a database that has data (its version above 0).</summary>
    protected virtual Task BeforeMigrationAsync(int fromVersion, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Which verified runs wait for a moderator before they rank; none unless the server says.</summary>
    public ReviewRules Review { get; set; } = ReviewRules.None;

    /// <summary>The wall clock for what the store stamps itself (checked_at, retention).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Takes the oldest pending run no other worker holds, or null when there is none.</summary>
    public abstract Task<IRunClaim?> ClaimAsync(CancellationToken ct);

    public abstract string Kind { get; }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    protected async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = NewConnection();
        try
        {
            await connection.OpenAsync(ct);
            await OnOpenedAsync(connection, ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected virtual Task OnOpenedAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        var steps = Schema.Steps;
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        await Exec(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var version = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
        if (version > steps.Count)
            throw new LeaderboardSetupException($"The database is of a newer server (schema {version}; this server knows {steps.Count}).");
        if (version > 0 && version < steps.Count) await BeforeMigrationAsync(version, ct);
        for (var step = version; step < steps.Count; step++)
        {
            foreach (var sql in steps[step]) await Exec(connection, tx, Spell(sql), ct);
            await Exec(connection, tx, "DELETE FROM schema_version", ct);
            await Exec(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", step + 1));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Whether the store takes a write now (a full disk, a read-only database or a lost connection say no):
    /// a durable write of one small row.</summary>
    public async Task WriteCheckAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Exec(connection, null, "INSERT INTO server_settings (key, value) VALUES ('health', @now) ON CONFLICT (key) DO UPDATE SET value = @now", ct,
            ("now", now));
    }

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> unless a value is there already; gives the value kept.</summary>
    public async Task<string> KeepSettingAsync(string key, string value, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await Exec(connection, null, "INSERT INTO server_settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", ct,
            ("key", key), ("value", value));
        return (string)(await Scalar(connection, null, "SELECT value FROM server_settings WHERE key = @key", ct, ("key", key)))!;
    }

    // ---- accounts

    public async Task CreateAccountAsync(string id, string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await Exec(connection, null, "INSERT INTO accounts (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)", ct,
            ("id", id), ("name", name), ("hash", tokenHash), ("now", now.ToUnixTimeMilliseconds()));
    }

    public async Task<AccountRow?> FindAccountAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var reader = await Query(connection, null, "SELECT id, name, token_hash FROM accounts WHERE id = @id", ct, ("id", id));
        return await reader.ReadAsync(ct) ? new AccountRow(reader.GetString(0), reader.GetString(1), reader.GetFieldValue<byte[]>(2)) : null;
    }

    public async Task<string?> AccountNameAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await Scalar(connection, null, "SELECT name FROM accounts WHERE id = @id", ct, ("id", id)) as string;
    }

    public async Task RenameAsync(string id, string name, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await Exec(connection, null, "UPDATE accounts SET name = @name WHERE id = @id", ct, ("id", id), ("name", name));
    }

    /// <summary>The account goes with its tickets, runs and board entries, in one transaction.</summary>
    public async Task DeleteAccountAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await LockAccount(connection, tx, id, ct);
        var entries = new List<(string Board, long Neg, long At)>();
        await using (var reader = await Query(connection, tx, "SELECT board, neg_score, at FROM entries WHERE account_id = @id", ct, ("id", id)))
            while (await reader.ReadAsync(ct)) entries.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
        foreach (var (board, neg, at) in entries.Order()) await MoveCounts(connection, tx, board, null, (neg, at), ct);
        await Exec(connection, tx, "DELETE FROM reports WHERE account_id = @id OR run_id IN (SELECT r.id FROM runs r WHERE r.account_id = @id)", ct, ("id", id));
        foreach (var table in new[] { "entries", "runs", "tickets" })
            await Exec(connection, tx, $"DELETE FROM {table} WHERE account_id = @id", ct, ("id", id));
        await Exec(connection, tx, "DELETE FROM accounts WHERE id = @id", ct, ("id", id));
        await tx.CommitAsync(ct);
    }

    // ---- tickets

    public async Task AddTicketAsync(string ticketId, string accountId, long seed, DateTimeOffset expiresAt, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await Exec(connection, null, "INSERT INTO tickets (id, account_id, seed, expires_at) VALUES (@id, @account, @seed, @expires)", ct,
            ("id", ticketId), ("account", accountId), ("seed", seed), ("expires", expiresAt.ToUnixTimeMilliseconds()));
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
        await using var connection = await OpenAsync(ct);
        if (rejection is null)
        {
            var pending = Convert.ToInt64(await Scalar(connection, null,
                "SELECT COUNT(*) FROM runs WHERE account_id = @account AND status = @pending", ct, ("account", accountId), ("pending", LeaderboardApi.Pending)));
            if (pending >= maxPending)
                return await FindRun(connection, accountId, replayHash, false, ct) ?? new SubmittedRun("", LeaderboardApi.Pending, false) { TooMany = true };
            if (ticketId is not null)
            {
                await using var reader = await Query(connection, null, "SELECT run_id FROM tickets WHERE id = @id AND account_id = @account", ct,
                    ("id", ticketId), ("account", accountId));
                if (!await reader.ReadAsync(ct)) rejection = "unknown ticket";
                else if (!reader.IsDBNull(0)) rejection = "ticket already used";
            }
        }
        var inserted = await InsertRun(connection, newRunId, accountId, replayHash, replay, now, rejection is null ? ticketId : null, rejection, ct);
        var found = await FindRun(connection, accountId, replayHash, inserted == 1, ct);
        if (found is null && inserted == 0 && rejection is null && ticketId is not null)
        {
            // Another run waits on this ticket: this one is refused without a simulation.
            inserted = await InsertRun(connection, newRunId, accountId, replayHash, replay, now, null, "ticket already used", ct);
            found = await FindRun(connection, accountId, replayHash, inserted == 1, ct);
        }
        return found;
    }

    Task<int> InsertRun(DbConnection connection, string id, string accountId, byte[] hash, byte[] replay, DateTimeOffset now,
        string? ticketId, string? rejection, CancellationToken ct) =>
        Exec(connection, null,
            "INSERT INTO runs (id, account_id, replay_hash, replay, status, reason, submitted_at, checked_at, ticket_id) " +
            "SELECT @id, @account, @hash, @replay, @status, @reason, @now, @checked, @ticket WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @account) " +
            "ON CONFLICT DO NOTHING", ct,
            ("id", id), ("account", accountId), ("hash", hash), ("replay", replay),
            ("status", rejection is null ? LeaderboardApi.Pending : LeaderboardApi.Rejected), ("reason", rejection),
            ("now", now.ToUnixTimeMilliseconds()), ("checked", rejection is null ? null : now.ToUnixTimeMilliseconds()), ("ticket", ticketId));

    static async Task<SubmittedRun?> FindRun(DbConnection connection, string accountId, byte[] hash, bool created, CancellationToken ct)
    {
        await using var reader = await Query(connection, null, "SELECT id, status FROM runs WHERE account_id = @account AND replay_hash = @hash", ct,
            ("account", accountId), ("hash", hash));
        return await reader.ReadAsync(ct) ? new SubmittedRun(reader.GetString(0), reader.GetString(1), created) : null;
    }

    /// <summary>Drops what nobody needs after <paramref name="retention"/>: rejected runs' replays (the run and its
    /// reason stay) and tickets that expired unused. Returns how many of each.</summary>
    public async Task<(int Replays, int Tickets)> PurgeAsync(TimeSpan retention, CancellationToken ct)
    {
        var cutoff = Clock.GetUtcNow().Subtract(retention).ToUnixTimeMilliseconds();
        await using var connection = await OpenAsync(ct);
        var replays = await Exec(connection, null,
            "UPDATE runs SET replay = @empty WHERE status = @rejected AND checked_at < @cutoff AND length(replay) > 0", ct,
            ("empty", Array.Empty<byte>()), ("rejected", LeaderboardApi.Rejected), ("cutoff", cutoff));
        var tickets = await Exec(connection, null,
            "DELETE FROM tickets WHERE run_id IS NULL AND expires_at < @cutoff AND NOT EXISTS (SELECT 1 FROM runs r WHERE r.ticket_id = tickets.id)", ct,
            ("cutoff", cutoff));
        return (replays, tickets);
    }

    public async Task<RunRow?> GetRunAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var reader = await Query(connection, null,
            "SELECT id, account_id, status, score, reason, submitted_at FROM runs WHERE id = @id", ct, ("id", runId));
        return await reader.ReadAsync(ct) ? ReadRun(reader) : null;
    }

    public async Task<byte[]?> GetReplayAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A rejected run's replay may have been purged: an empty one is no replay.
        return await Scalar(connection, null, "SELECT replay FROM runs WHERE id = @id", ct, ("id", runId)) is byte[] { Length: > 0 } bytes ? bytes : null;
    }

    /// <summary>An account's verified runs, best first (the player page).</summary>
    public async Task<IReadOnlyList<RunRow>> VerifiedRunsAsync(string accountId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var reader = await Query(connection, null,
            "SELECT id, account_id, status, score, reason, submitted_at FROM runs WHERE account_id = @account AND status = @verified " +
            "ORDER BY score DESC, submitted_at, id LIMIT @limit", ct,
            ("account", accountId), ("verified", LeaderboardApi.Verified), ("limit", limit));
        var runs = new List<RunRow>();
        while (await reader.ReadAsync(ct)) runs.Add(ReadRun(reader));
        return runs;
    }

    /// <summary>How many runs wait, and since when the oldest (null when none).</summary>
    public async Task<(long Count, DateTimeOffset? Oldest)> QueueAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var reader = await Query(connection, null, "SELECT COUNT(*), MIN(submitted_at) FROM runs WHERE status = @pending", ct,
            ("pending", LeaderboardApi.Pending));
        await reader.ReadAsync(ct);
        return (Convert.ToInt64(reader.GetValue(0)), reader.IsDBNull(1) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(1))));
    }

    public async Task<int> PendingCountAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await Scalar(connection, null, "SELECT COUNT(*) FROM runs WHERE status = @pending", ct, ("pending", LeaderboardApi.Pending)));
    }

    static RunRow ReadRun(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : Convert.ToInt32(r.GetValue(3)), r.IsDBNull(4) ? null : r.GetString(4),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));

    /// <summary>Records a worker's outcome inside the given transaction (the claim's), spending the ticket and
    /// updating the run's boards. Null when the run was no longer pending (deleted, or done elsewhere).</summary>
    protected async Task<StoredOutcome?> CompleteAsync(DbConnection connection, DbTransaction tx, PendingRun run, RunOutcome outcome, CancellationToken ct)
    {
        await LockAccount(connection, tx, run.AccountId, ct);
        if (await Scalar(connection, tx, "SELECT 1 FROM accounts WHERE id = @id", ct, ("id", run.AccountId)) is null)
        {
            // Its account was deleted: nothing of the run may stay behind.
            await Exec(connection, tx, "DELETE FROM runs WHERE id = @id", ct, ("id", run.RunId));
            return null;
        }
        var verified = outcome.Verified;
        var reason = outcome.Reason;
        if (outcome.TicketId is { } ticketId)
        {
            var spent = await Exec(connection, tx,
                "UPDATE tickets SET run_id = @run WHERE id = @id AND account_id = @account AND (run_id IS NULL OR run_id = @run)", ct,
                ("run", run.RunId), ("id", ticketId), ("account", run.AccountId));
            if (spent == 0)
            {
                var known = await Scalar(connection, tx, "SELECT 1 FROM tickets WHERE id = @id", ct, ("id", ticketId));
                verified = false;
                reason = known is null ? "unknown ticket" : "ticket already used";
            }
        }
        var status = verified ? LeaderboardApi.Verified : LeaderboardApi.Rejected;
        var banned = verified && await Scalar(connection, tx, "SELECT banned FROM accounts WHERE id = @id", ct, ("id", run.AccountId)) is string;
        if (verified && !outcome.Bot)
        {
            var holds = await HoldReasons(connection, tx, run, outcome, ct);
            if (holds.Count > 0) (status, reason) = (LeaderboardApi.Held, string.Join("; ", holds));
        }
        var updated = await Exec(connection, tx,
            "UPDATE runs SET status = @status, score = @score, frames = @frames, reason = @reason, checked_at = @now, checks = checks + 1, " +
            "bot = @bot, signals = @signals WHERE id = @id AND status = @pending", ct,
            ("status", status), ("score", outcome.Score), ("frames", outcome.Frames), ("reason", status == LeaderboardApi.Verified ? null : reason),
            ("now", Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("bot", outcome.Bot ? 1 : 0),
            ("signals", outcome.Signals.Count == 0 ? null : string.Join("\n", outcome.Signals)), ("id", run.RunId), ("pending", LeaderboardApi.Pending));
        if (updated == 0) return null;
        // A banned account's runs are still checked, and rank again if it is unbanned.
        if (status == LeaderboardApi.Verified && !banned)
        {
            foreach (var board in BoardKey.Of(run.SubmittedAt, outcome.Bot))
                await OfferEntry(connection, tx, board, run.AccountId, -(long)outcome.Score!.Value, run.SubmittedAt.ToUnixTimeMilliseconds(), run.RunId, ct);
        }
        return new StoredOutcome(status, status == LeaderboardApi.Verified ? null : reason);
    }

    /// <summary>Makes concurrent changes to one account's entries take turns (several processes on one database).</summary>
    protected virtual Task LockAccount(DbConnection connection, DbTransaction tx, string accountId, CancellationToken ct) => Task.CompletedTask;

    /// <summary>An account keeps its best run per board; an equal score keeps the earlier run. The count of
    /// entries per score moves with the entry, so a rank is a sum over the scores above it.</summary>
    async Task OfferEntry(DbConnection connection, DbTransaction tx, string board, string accountId, long neg, long at, string runId, CancellationToken ct)
    {
        long? oldNeg = null, oldAt = null;
        await using (var reader = await Query(connection, tx, "SELECT neg_score, at FROM entries WHERE board = @board AND account_id = @account", ct,
            ("board", board), ("account", accountId)))
        {
            if (await reader.ReadAsync(ct)) (oldNeg, oldAt) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        if (oldNeg is null)
        {
            await Exec(connection, tx, "INSERT INTO entries (board, account_id, neg_score, at, run_id) VALUES (@board, @account, @neg, @at, @run)", ct,
                ("board", board), ("account", accountId), ("neg", neg), ("at", at), ("run", runId));
            await MoveCounts(connection, tx, board, (neg, at), null, ct);
            return;
        }
        if (neg > oldNeg || (neg == oldNeg && at >= oldAt)) return;
        await Exec(connection, tx, "UPDATE entries SET neg_score = @neg, at = @at, run_id = @run WHERE board = @board AND account_id = @account", ct,
            ("board", board), ("account", accountId), ("neg", neg), ("at", at), ("run", runId));
        await MoveCounts(connection, tx, board, (neg, at), (oldNeg.Value, oldAt!.Value), ct);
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
        await Exec(connection, tx,
            $"INSERT INTO {table} ({columns}, n) VALUES ({values}, @by) ON CONFLICT ({key}) DO UPDATE SET n = {table}.n + @by", ct,
            ("board", board), ("neg", neg), ("bucket", bucket), ("by", by));
        if (by < 0) await Exec(connection, tx, $"DELETE FROM {table} WHERE {match} AND n <= 0", ct, ("board", board), ("neg", neg), ("bucket", bucket));
    }

    /// <summary>True when the per-score counts agree with the entries they count (a check for tests and operators).</summary>
    public async Task<bool> CountsAgreeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var disagreeing = Convert.ToInt64(await Scalar(connection, null,
            "SELECT COUNT(*) FROM (SELECT board, neg_score, COUNT(*) AS c FROM entries GROUP BY board, neg_score) e " +
            "FULL JOIN score_counts s ON s.board = e.board AND s.neg_score = e.neg_score WHERE e.c IS DISTINCT FROM s.n", ct));
        foreach (var (table, width) in Schema.TieLevels)
            disagreeing += Convert.ToInt64(await Scalar(connection, null,
                $"SELECT COUNT(*) FROM (SELECT board, neg_score, at / {width} AS bucket, COUNT(*) AS c FROM entries GROUP BY board, neg_score, at / {width}) e " +
                $"FULL JOIN {table} s ON s.board = e.board AND s.neg_score = e.neg_score AND s.bucket = e.bucket WHERE e.c IS DISTINCT FROM s.n", ct));
        return disagreeing == 0;
    }

    // ---- boards

    /// <summary>How ranks are found: from the per-score counts (the default), or by counting the entries ahead
    /// over the board's index (kept for the benchmark that compares the two).</summary>
    public bool RankByCounting { get; set; }

    const string EntryColumns = "e.account_id, a.name, e.neg_score, e.run_id, e.at";
    const string EntryFrom = "FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = @board";

    public async Task<EntryPage> TopAsync(string board, int limit, BoardCursor? after, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var sql = $"SELECT {EntryColumns} {EntryFrom}" + (after is null ? "" : " AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run)") +
            " ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit";
        var rows = await ReadEntries(connection, sql, ct, Key(board, after, limit + 1));
        // After a cursor the rank is counted again here: a cursor says where, never which rank.
        var firstRank = after is null || rows.Count == 0 ? 1 : 1 + await AheadOf(connection, board, rows[0], ct);
        return Page(rows, firstRank, limit);
    }

    public async Task<RankedEntry?> EntryAsync(string board, string accountId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await RankedEntryOf(connection, board, accountId, ct);
    }

    /// <summary>The account's entry in the middle of up to limit entries, or null when it has none.</summary>
    public async Task<EntryPage?> AroundAsync(string board, string accountId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var own = await RankedEntryOf(connection, board, accountId, ct);
        if (own is null) return null;
        var cursor = new BoardCursor(own.Score, own.At.ToUnixTimeMilliseconds(), own.RunId, own.Rank);
        var before = await ReadEntries(connection,
            $"SELECT {EntryColumns} {EntryFrom} AND (e.neg_score, e.at, e.run_id) < (@neg, @at, @run) " +
            "ORDER BY e.neg_score DESC, e.at DESC, e.run_id DESC LIMIT @limit", ct, Key(board, cursor, (limit - 1) / 2));
        before.Reverse();
        var after = await ReadEntries(connection,
            $"SELECT {EntryColumns} {EntryFrom} AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run) " +
            "ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit", ct, Key(board, cursor, limit - 1 - before.Count + 1));
        var rows = new List<RankedEntry>(before) { own };
        rows.AddRange(after);
        return Page(rows, own.Rank - before.Count, limit);
    }

    /// <summary>The account's entry with its rank.</summary>
    async Task<RankedEntry?> RankedEntryOf(DbConnection connection, string board, string accountId, CancellationToken ct)
    {
        var rows = await ReadEntries(connection, $"SELECT {EntryColumns} {EntryFrom} AND e.account_id = @account", ct, ("board", board), ("account", accountId));
        if (rows.Count == 0) return null;
        return rows[0] with { Rank = 1 + await AheadOf(connection, board, rows[0], ct) };
    }

    /// <summary>How many entries of the board sort before this one. From the counts: every entry at a higher score,
    /// then at this score those of earlier days, of earlier hours of its day, of earlier minutes of its hour, and of
    /// its minute one by one; so however many players share a score, at most a minute's arrivals are counted.</summary>
    async Task<long> AheadOf(DbConnection connection, string board, RankedEntry entry, CancellationToken ct, DbTransaction? tx = null)
    {
        var at = entry.At.ToUnixTimeMilliseconds();
        if (RankByCounting)
            return Convert.ToInt64(await Scalar(connection, tx,
                "SELECT COUNT(*) FROM entries x WHERE x.board = @board AND (x.neg_score, x.at, x.run_id) < (@neg, @at, @run)", ct,
                ("board", board), ("neg", -(long)entry.Score), ("at", at), ("run", entry.RunId)));
        var (day, hour, minute) = (at / Schema.TieLevels[0].Width, at / Schema.TieLevels[1].Width, at / Schema.TieLevels[2].Width);
        return Convert.ToInt64(await Scalar(connection, tx, AheadSql, ct, ("board", board), ("neg", -(long)entry.Score), ("at", at), ("run", entry.RunId),
            ("day", day), ("hour", hour), ("minute", minute), ("dayStart", day * 24), ("hourStart", hour * 60), ("minuteStart", minute * Schema.TieLevels[2].Width)));
    }

    const string AheadSql =
        "SELECT COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @board AND neg_score < @neg), 0) + " +
        "COALESCE((SELECT SUM(n) FROM day_counts WHERE board = @board AND neg_score = @neg AND bucket < @day), 0) + " +
        "COALESCE((SELECT SUM(n) FROM hour_counts WHERE board = @board AND neg_score = @neg AND bucket >= @dayStart AND bucket < @hour), 0) + " +
        "COALESCE((SELECT SUM(n) FROM minute_counts WHERE board = @board AND neg_score = @neg AND bucket >= @hourStart AND bucket < @minute), 0) + " +
        "(SELECT COUNT(*) FROM entries x WHERE x.board = @board AND x.neg_score = @neg AND x.at >= @minuteStart AND (x.at, x.run_id) < (@at, @run))";

    static (string, object?)[] Key(string board, BoardCursor? c, int limit) => c is null
        ? [("board", board), ("limit", limit)]
        : [("board", board), ("neg", -(long)c.Score), ("at", c.AtMs), ("run", c.RunId), ("limit", limit)];

    static EntryPage Page(List<RankedEntry> rows, long firstRank, int limit)
    {
        var shown = rows.Take(limit).Select((e, i) => e with { Rank = firstRank + i }).ToList();
        var last = shown.Count > 0 ? shown[^1] : null;
        var next = rows.Count > limit && last is not null
            ? new BoardCursor(last.Score, last.At.ToUnixTimeMilliseconds(), last.RunId, last.Rank)
            : null;
        return new EntryPage(shown, next);
    }

    static Task<List<RankedEntry>> ReadEntries(DbConnection connection, string sql, CancellationToken ct, params (string, object?)[] args) =>
        ReadEntries(connection, null, sql, ct, args);

    static async Task<List<RankedEntry>> ReadEntries(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var reader = await Query(connection, tx, sql, ct, args);
        var rows = new List<RankedEntry>();
        while (await reader.ReadAsync(ct))
            rows.Add(new RankedEntry(0, reader.GetString(0), reader.GetString(1), checked((int)-reader.GetInt64(2)), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        return rows;
    }

    // ---- commands

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    protected static async Task<int> Exec(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    protected static async Task<DbDataReader> Query(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(connection, tx, sql, args);
        // Closing the connection disposes the command with it.
        return await command.ExecuteReaderAsync(System.Data.CommandBehavior.Default, ct);
    }
}
