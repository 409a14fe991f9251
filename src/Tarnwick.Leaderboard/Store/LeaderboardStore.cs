/*
 * Keeps accounts, tickets, runs and boards, and opens a new connection for each public operation,
 * so an instance shares no open connection between calls. A run is stored as pending by
 * SubmitRunAsync, claimed by a worker, and finished by CompleteAsync, which spends its ticket and
 * offers it to the boards through OfferEntry. score_counts holds the number of entries per board
 * and score; code that changes entries must change it in the same transaction, or ranks go wrong.
 * MigrateAsync must have run before the other operations are used.
 */
using System.Data.Common;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Everything the server keeps, in SQL that SQLite and PostgreSQL both speak; the two stores differ in
/// their schema's types, how a write begins and how a worker claims a pending run.
/// Boards keep one entry per account and board, sorted by (neg_score, at, run_id) under one index,
/// so a higher score, then the earlier run, comes first; a rank is one more than the entries before it.</summary>
public abstract class LeaderboardStore : IAsyncDisposable
{
    /// <summary>
    /// Returns a connection that is not yet open; OpenAsync opens it and runs the per-connection
    /// setup.
    /// </summary>
    protected abstract DbConnection NewConnection();

    /// <summary>Each step's statements, applied in order; the step reached is kept in schema_version.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>
    /// The transaction spans the version check and the pending steps, so it decides how two servers
    /// starting together take turns.
    /// </summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Takes the oldest pending run no other worker holds, or null when there is none.</summary>
    public abstract Task<IRunClaim?> ClaimAsync(CancellationToken ct);

    public abstract string Kind { get; }

    /// <summary>
    /// Nothing to release by default, since connections live only as long as the call that opened
    /// them.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The caller owns the returned connection and must dispose it. If opening or the setup hook
    /// fails, no caller has it yet, so it is disposed here before the exception goes on.
    /// </summary>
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

    /// <summary>
    /// Runs on each connection after it opens and before it is used, for settings a database keeps
    /// per connection.
    /// </summary>
    protected virtual Task OnOpenedAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Brings the schema up to date in one transaction, so a failing step leaves the database at
    /// its former version. With version 2 and four steps, Migrations[2] and Migrations[3] run and
    /// the version ends at 4. The version is a position in the list, so new steps belong at the
    /// end: a step inserted earlier or edited is not run on a database already past it.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        await Exec(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        // An empty table counts as version 0, so a new database runs the steps from the first.
        var version = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
        // Checked before any step runs, so an older server leaves a newer schema as it is.
        if (version > Migrations.Count)
            throw new LeaderboardSetupException($"The database is of a newer server (schema {version}; this server knows {Migrations.Count}).");
        for (var step = version; step < Migrations.Count; step++)
        {
            foreach (var sql in Migrations[step]) await Exec(connection, tx, sql, ct);
            // Delete and insert keep a single row holding the latest step.
            await Exec(connection, tx, "DELETE FROM schema_version", ct);
            await Exec(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", step + 1));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// A connection that cannot be opened throws instead of returning false; the health endpoint
    /// handles both.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await Scalar(connection, null, "SELECT 1", ct)) == 1;
    }

    // ---- accounts

    public async Task CreateAccountAsync(string id, string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        // Only the token's hash reaches the database. Times are stored as Unix milliseconds in
        // UTC, here and in the other tables.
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

    /// <summary>
    /// A missing row gives null, which the player page takes as an unknown player.
    /// </summary>
    public async Task<string?> AccountNameAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await Scalar(connection, null, "SELECT name FROM accounts WHERE id = @id", ct, ("id", id)) as string;
    }

    /// <summary>
    /// Board entries hold no copy of the name but join accounts when read, so a new name shows at
    /// once on the boards. An unknown id changes nothing.
    /// </summary>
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
        // Locked before the entries are read, so that a completing run cannot add an entry between
        // the read and the deletes.
        await LockAccount(connection, tx, id, ct);
        var entries = new List<(string Board, long Neg)>();
        // The entries are collected first and the reader closed, because the count updates use the
        // same connection.
        await using (var reader = await Query(connection, tx, "SELECT board, neg_score FROM entries WHERE account_id = @id", ct, ("id", id)))
            while (await reader.ReadAsync(ct)) entries.Add((reader.GetString(0), reader.GetInt64(1)));
        // The counts must be lowered while it is still known which scores the account held.
        // Sorting by board and then neg_score takes the count rows in the order OfferEntry uses,
        // so the two do not deadlock.
        foreach (var (board, neg) in entries.Order()) await CountScore(connection, tx, board, neg, -1, ct);
        foreach (var table in new[] { "entries", "runs", "tickets" })
            await Exec(connection, tx, $"DELETE FROM {table} WHERE account_id = @id", ct, ("id", id));
        // The account row goes last, after the rows that carry its id.
        await Exec(connection, tx, "DELETE FROM accounts WHERE id = @id", ct, ("id", id));
        await tx.CommitAsync(ct);
    }

    // ---- tickets

    public async Task AddTicketAsync(string ticketId, string accountId, long seed, DateTimeOffset expiresAt, CancellationToken ct)
    {
        // run_id is not set here; the ticket counts as unspent until CompleteAsync writes a run
        // into it.
        await using var connection = await OpenAsync(ct);
        await Exec(connection, null, "INSERT INTO tickets (id, account_id, seed, expires_at) VALUES (@id, @account, @seed, @expires)", ct,
            ("id", ticketId), ("account", accountId), ("seed", seed), ("expires", expiresAt.ToUnixTimeMilliseconds()));
    }

    // ---- runs

    /// <summary>Stores a replay durably, once per account and content: the same bytes again find the same run.
    /// Null when the account is gone (deleted while the replay was on its way).</summary>
    public async Task<SubmittedRun?> SubmitRunAsync(string newRunId, string accountId, byte[] replayHash, byte[] replay, DateTimeOffset now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A single statement checks the account and inserts, so no transaction is needed. It
        // reports 1 row for a new run, and 0 when the account is gone or the same bytes are
        // already stored.
        var inserted = await Exec(connection, null,
            "INSERT INTO runs (id, account_id, replay_hash, replay, status, submitted_at) " +
            "SELECT @id, @account, @hash, @replay, @pending, @now WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @account) " +
            "ON CONFLICT (account_id, replay_hash) DO NOTHING", ct,
            ("id", newRunId), ("account", accountId), ("hash", replayHash), ("replay", replay), ("pending", LeaderboardApi.Pending),
            ("now", now.ToUnixTimeMilliseconds()));
        // Looked up by account and hash, not by the new id, so a repeated upload finds the run
        // stored first. No row here means the account no longer exists.
        await using var reader = await Query(connection, null, "SELECT id, status FROM runs WHERE account_id = @account AND replay_hash = @hash", ct,
            ("account", accountId), ("hash", replayHash));
        if (!await reader.ReadAsync(ct)) return null;
        return new SubmittedRun(reader.GetString(0), reader.GetString(1), inserted == 1);
    }

    /// <summary>
    /// Returns a run whatever its status; deciding who may see it is up to the caller, as
    /// RunEndpoints does.
    /// </summary>
    public async Task<RunRow?> GetRunAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var reader = await Query(connection, null,
            "SELECT id, account_id, status, score, reason, submitted_at FROM runs WHERE id = @id", ct, ("id", runId));
        return await reader.ReadAsync(ct) ? ReadRun(reader) : null;
    }

    /// <summary>
    /// Applies no visibility rule either. Null means there is no such run.
    /// </summary>
    public async Task<byte[]?> GetReplayAsync(string runId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await Scalar(connection, null, "SELECT replay FROM runs WHERE id = @id", ct, ("id", runId)) as byte[];
    }

    /// <summary>An account's verified runs, best first (the player page).</summary>
    public async Task<IReadOnlyList<RunRow>> VerifiedRunsAsync(string accountId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The runs table holds plain scores, hence DESC, while entries holds them negated and
        // sorts ascending. Equal scores list the earlier run first.
        await using var reader = await Query(connection, null,
            "SELECT id, account_id, status, score, reason, submitted_at FROM runs WHERE account_id = @account AND status = @verified " +
            "ORDER BY score DESC, submitted_at, id LIMIT @limit", ct,
            ("account", accountId), ("verified", LeaderboardApi.Verified), ("limit", limit));
        var runs = new List<RunRow>();
        while (await reader.ReadAsync(ct)) runs.Add(ReadRun(reader));
        return runs;
    }

    public async Task<int> PendingCountAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await Scalar(connection, null, "SELECT COUNT(*) FROM runs WHERE status = @pending", ct, ("pending", LeaderboardApi.Pending)));
    }

    /// <summary>
    /// Reads by position, so the queries that use it must select id, account_id, status, score,
    /// reason and submitted_at in that order. Score and reason may be null, as in a run not yet
    /// checked.
    /// </summary>
    static RunRow ReadRun(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : Convert.ToInt32(r.GetValue(3)), r.IsDBNull(4) ? null : r.GetString(4),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));

    /// <summary>Records a worker's outcome inside the given transaction (the claim's), spending the ticket and
    /// updating the run's boards. Null when the run was no longer pending (deleted, or done elsewhere).</summary>
    protected async Task<StoredOutcome?> CompleteAsync(DbConnection connection, DbTransaction tx, PendingRun run, RunOutcome outcome, CancellationToken ct)
    {
        // The lock comes before the account check, so the account cannot be deleted between the
        // check and the writes below.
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
            // Check and spending are one update, so two runs cannot both take a ticket. If run A
            // has spent it, run B changes 0 rows and is rejected, while A itself may be completed
            // again because its own id is accepted. A rejected outcome that names a ticket spends
            // it too.
            var spent = await Exec(connection, tx,
                "UPDATE tickets SET run_id = @run WHERE id = @id AND account_id = @account AND (run_id IS NULL OR run_id = @run)", ct,
                ("run", run.RunId), ("id", ticketId), ("account", run.AccountId));
            if (spent == 0)
            {
                // Only picks the wording: no row means the ticket was not issued here or is gone.
                var known = await Scalar(connection, tx, "SELECT 1 FROM tickets WHERE id = @id", ct, ("id", ticketId));
                verified = false;
                reason = known is null ? "unknown ticket" : "ticket already used";
            }
        }
        var status = verified ? LeaderboardApi.Verified : LeaderboardApi.Rejected;
        // The status condition lets only a pending run be completed. A second completion changes 0
        // rows and returns null before the boards are touched.
        var updated = await Exec(connection, tx,
            "UPDATE runs SET status = @status, score = @score, frames = @frames, reason = @reason, checked_at = @now, checks = checks + 1 " +
            "WHERE id = @id AND status = @pending", ct,
            ("status", status), ("score", outcome.Score), ("frames", outcome.Frames), ("reason", verified ? null : reason),
            ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("id", run.RunId), ("pending", LeaderboardApi.Pending));
        if (updated == 0) return null;
        if (verified)
        {
            // The week is that of submission, not of checking: a run sent on Sunday at 23:59 UTC
            // and checked on Monday counts for the old week. A verified outcome must carry a
            // score. Widening to long before negating keeps the lowest int from overflowing.
            foreach (var board in new[] { BoardKey.AllTime, BoardKey.Week(run.SubmittedAt) })
                await OfferEntry(connection, tx, board, run.AccountId, -(long)outcome.Score!.Value, run.SubmittedAt.ToUnixTimeMilliseconds(), run.RunId, ct);
        }
        return new StoredOutcome(status, verified ? null : reason);
    }

    /// <summary>Makes concurrent changes to one account's entries take turns (several processes on one database).</summary>
    protected virtual Task LockAccount(DbConnection connection, DbTransaction tx, string accountId, CancellationToken ct) => Task.CompletedTask;

    /// <summary>An account keeps its best run per board; an equal score keeps the earlier run. The count of
    /// entries per score moves with the entry, so a rank is a sum over the scores above it.</summary>
    async Task OfferEntry(DbConnection connection, DbTransaction tx, string board, string accountId, long neg, long at, string runId, CancellationToken ct)
    {
        long? oldNeg = null, oldAt = null;
        // The inner block closes the reader before the next command uses the connection.
        await using (var reader = await Query(connection, tx, "SELECT neg_score, at FROM entries WHERE board = @board AND account_id = @account", ct,
            ("board", board), ("account", accountId)))
        {
            if (await reader.ReadAsync(ct)) (oldNeg, oldAt) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        if (oldNeg is null)
        {
            await Exec(connection, tx, "INSERT INTO entries (board, account_id, neg_score, at, run_id) VALUES (@board, @account, @neg, @at, @run)", ct,
                ("board", board), ("account", accountId), ("neg", neg), ("at", at), ("run", runId));
            await CountScore(connection, tx, board, neg, +1, ct);
            return;
        }
        // Scores are negated, so a larger neg is a worse score. Against an entry of 500 (-500), a
        // run of 400 (-400) is dropped and one of 700 (-700) replaces it. On a tie only an earlier
        // run replaces the entry, so the order in which workers finish does not matter.
        if (neg > oldNeg || (neg == oldNeg && at >= oldAt)) return;
        await Exec(connection, tx, "UPDATE entries SET neg_score = @neg, at = @at, run_id = @run WHERE board = @board AND account_id = @account", ct,
            ("board", board), ("account", accountId), ("neg", neg), ("at", at), ("run", runId));
        // An earlier run with the same score changes the entry's place among ties, but not how
        // many entries have that score.
        if (neg == oldNeg) return;
        // Lower keys first, the same order in every transaction, so two of them never wait on each other.
        await CountScore(connection, tx, board, neg, +1, ct);
        await CountScore(connection, tx, board, oldNeg.Value, -1, ct);
    }

    /// <summary>
    /// Adds by to the count for one score, creating the row if needed. It must run in the
    /// transaction that changes the entry.
    /// </summary>
    static async Task CountScore(DbConnection connection, DbTransaction tx, string board, long neg, int by, CancellationToken ct)
    {
        await Exec(connection, tx,
            "INSERT INTO score_counts (board, neg_score, n) VALUES (@board, @neg, @by) " +
            "ON CONFLICT (board, neg_score) DO UPDATE SET n = score_counts.n + @by", ct, ("board", board), ("neg", neg), ("by", by));
        // A count that reaches zero loses its row; left behind, it would match no entry and make
        // CountsAgreeAsync return false.
        if (by < 0) await Exec(connection, tx, "DELETE FROM score_counts WHERE board = @board AND neg_score = @neg AND n <= 0", ct, ("board", board), ("neg", neg));
    }

    /// <summary>True when the per-score counts agree with the entries they count (a check for tests and operators).</summary>
    public async Task<bool> CountsAgreeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The full join keeps scores found on one side only, and IS DISTINCT FROM treats a null
        // against a number as a difference. Three entries at -500 with a count of 2 make one
        // disagreeing row.
        var disagreeing = await Scalar(connection, null,
            "SELECT COUNT(*) FROM (SELECT board, neg_score, COUNT(*) AS c FROM entries GROUP BY board, neg_score) e " +
            "FULL JOIN score_counts s ON s.board = e.board AND s.neg_score = e.neg_score WHERE e.c IS DISTINCT FROM s.n", ct);
        return Convert.ToInt64(disagreeing) == 0;
    }

    // ---- boards

    /// <summary>How ranks are found: from the per-score counts (the default), or by counting the entries ahead
    /// over the board's index (kept for the benchmark that compares the two).</summary>
    public bool RankByCounting { get; set; }

    /// <summary>
    /// ReadEntries and RankedEntryOf read these columns by position, 0 to 4, and the rank
    /// expression follows as 5. Reordering them means changing both.
    /// </summary>
    const string EntryColumns = "e.account_id, a.name, e.neg_score, e.run_id, e.at";
    /// <summary>
    /// Ends inside the WHERE clause, so callers add further conditions with AND.
    /// </summary>
    const string EntryFrom = "FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = @board";

    public async Task<EntryPage> TopAsync(string board, int limit, BoardCursor? after, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The row comparison resumes right after the cursor's entry in index order, without
        // skipping rows by offset. The entry itself need not exist any more.
        var sql = $"SELECT {EntryColumns} {EntryFrom}" + (after is null ? "" : " AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run)") +
            " ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit";
        // One row more than asked for shows whether another page follows. Ranks continue from the
        // cursor: after rank 100 the next page starts at 101.
        var rows = await ReadEntries(connection, sql, ct, Key(board, after, limit + 1));
        return Page(rows, (after?.Rank ?? 0) + 1, limit);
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
        // The account's own entry serves as the position from which both sides are read.
        var cursor = new BoardCursor(own.Score, own.At.ToUnixTimeMilliseconds(), own.RunId, own.Rank);
        // Read backwards so that LIMIT keeps the entries nearest to the account, then reversed
        // into board order. A limit of 10 asks for (10 - 1) / 2 = 4 of them.
        var before = await ReadEntries(connection,
            $"SELECT {EntryColumns} {EntryFrom} AND (e.neg_score, e.at, e.run_id) < (@neg, @at, @run) " +
            "ORDER BY e.neg_score DESC, e.at DESC, e.run_id DESC LIMIT @limit", ct, Key(board, cursor, (limit - 1) / 2));
        before.Reverse();
        // Takes the places left over, plus one row to detect a next page. With limit 10 and 4
        // before, it asks for 6; at rank 2, with only 1 before, it asks for 9.
        var after = await ReadEntries(connection,
            $"SELECT {EntryColumns} {EntryFrom} AND (e.neg_score, e.at, e.run_id) > (@neg, @at, @run) " +
            "ORDER BY e.neg_score, e.at, e.run_id LIMIT @limit", ct, Key(board, cursor, limit - 1 - before.Count + 1));
        var rows = new List<RankedEntry>(before) { own };
        rows.AddRange(after);
        // The first row's rank follows from the account's own: rank 12 with 4 entries before it
        // starts the page at 8, and Page numbers the rest from there.
        return Page(rows, own.Rank - before.Count, limit);
    }

    /// <summary>The account's entry with its rank, in one query.</summary>
    async Task<RankedEntry?> RankedEntryOf(DbConnection connection, string board, string accountId, CancellationToken ct)
    {
        // Builds the SQL for the number of entries ahead. By default it sums the counts of better
        // scores and adds the earlier ties: with 1 entry at 900, 2 at 700 and one earlier tie, 4
        // are ahead and the rank is 5. COALESCE covers the top score, where SUM has no rows and
        // gives null. Both forms must give the same number.
        var ahead = RankByCounting
            ? "(SELECT COUNT(*) FROM entries x WHERE x.board = e.board AND (x.neg_score, x.at, x.run_id) < (e.neg_score, e.at, e.run_id))"
            : "COALESCE((SELECT SUM(n) FROM score_counts s WHERE s.board = e.board AND s.neg_score < e.neg_score), 0) + " +
              "(SELECT COUNT(*) FROM entries x WHERE x.board = e.board AND x.neg_score = e.neg_score AND (x.at, x.run_id) < (e.at, e.run_id))";
        await using var reader = await Query(connection, null, $"SELECT {EntryColumns}, {ahead} {EntryFrom} AND e.account_id = @account", ct,
            ("board", board), ("account", accountId));
        if (!await reader.ReadAsync(ct)) return null;
        // Convert accepts whichever numeric type the database returns for the sum. The checked
        // cast throws if a stored score does not fit an int, rather than wrapping.
        return new RankedEntry(Convert.ToInt64(reader.GetValue(5)) + 1, reader.GetString(0), reader.GetString(1), checked((int)-reader.GetInt64(2)),
            reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
    }

    /// <summary>
    /// Builds the parameters for the paging queries, turning the cursor's score back into the
    /// stored negative. Without a cursor the position is left out, since the SQL then does not
    /// mention it.
    /// </summary>
    static (string, object?)[] Key(string board, BoardCursor? c, int limit) => c is null
        ? [("board", board), ("limit", limit)]
        : [("board", board), ("neg", -(long)c.Score), ("at", c.AtMs), ("run", c.RunId), ("limit", limit)];

    /// <summary>
    /// Numbers the rows from firstRank and cuts them to limit. Rows must come in board order
    /// without gaps, as ranks are simply counted up. Given 101 rows and a limit of 100, it shows
    /// 100 and makes a cursor from the last one shown; with 100 rows there is no next page.
    /// </summary>
    static EntryPage Page(List<RankedEntry> rows, long firstRank, int limit)
    {
        var shown = rows.Take(limit).Select((e, i) => e with { Rank = firstRank + i }).ToList();
        var last = shown.Count > 0 ? shown[^1] : null;
        var next = rows.Count > limit && last is not null
            ? new BoardCursor(last.Score, last.At.ToUnixTimeMilliseconds(), last.RunId, last.Rank)
            : null;
        return new EntryPage(shown, next);
    }

    /// <summary>
    /// Rank is left at 0 here, because the query does not compute it; Page fills it in.
    /// </summary>
    static async Task<List<RankedEntry>> ReadEntries(DbConnection connection, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var reader = await Query(connection, null, sql, ct, args);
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
            // Names are given without the @ that the SQL uses. A null value must become DBNull,
            // which ADO.NET expects for an SQL NULL.
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which SubmitRunAsync and CompleteAsync rely on to tell
    /// whether their conditions held.
    /// </summary>
    protected static async Task<int> Exec(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// A missing row and an SQL NULL both come back as null, so callers need only one test.
    /// </summary>
    protected static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The caller must dispose the reader, and do so before running another command on the same
    /// connection.
    /// </summary>
    protected static async Task<DbDataReader> Query(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(connection, tx, sql, args);
        // Closing the connection disposes the command with it.
        return await command.ExecuteReaderAsync(System.Data.CommandBehavior.Default, ct);
    }
}
