/*
 * Decides which verified runs wait for a moderator and carries out what the moderators then do.
 * The worker's completion step calls HoldReasons inside its own transaction; reasons found there
 * store the run as held, and ReviewAsync lists it beside runs with open reports. The public acts
 * are thin calls into ActOnRun or ActOnAccount, which take the write turn, open a transaction,
 * lock the account, change its row, rebuild its board entries, write the log row and commit.
 * RebuildEntries derives entries from run statuses and the ban, so it has to run after those are
 * changed and in the same transaction.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Review, reports and the moderators' acts. An act is one transaction with its row in moderation_log,
/// taken under the account's lock like a worker's verdict, so the two never see each other half done. The boards
/// follow an act by being rebuilt for its one account: its best verified run per board, none while it is banned.</summary>
public abstract partial class LeaderboardStore
{
    /// <summary>Why a verified run must wait for a moderator (empty: it ranks now).</summary>
    async Task<List<string>> HoldReasons(DbConnection connection, DbTransaction tx, PendingRun run, RunOutcome outcome, CancellationToken ct)
    {
        // A copy, because the caller stores outcome.Signals in a column of its own and the reasons
        // added below must not end up there. Any signal holds the run by itself, even with both
        // review rules off.
        var reasons = new List<string>(outcome.Signals);
        var score = outcome.Score ?? 0;
        // Zero or less turns this rule off. The bound is inclusive: with ScoreAbove 1000, a score
        // of 1000 is held and 999 is not.
        if (Review.ScoreAbove > 0 && score >= Review.ScoreAbove)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"score {score} at or above {Review.ScoreAbove}"));
        // Zero or less turns the places rule off and spares the board queries below.
        if (Review.TopPlaces <= 0) return reasons;
        var at = run.SubmittedAt.ToUnixTimeMilliseconds();
        foreach (var board in BoardKey.Of(run.SubmittedAt, bot: false, outcome.Day))
        {
            // A run that does not beat the account's own entry takes no place.
            var own = await ReadEntries(connection, $"SELECT {EntryColumnList} {EntryFrom} AND e.account_id = @account", new { board, account = run.AccountId }, ct, tx);
            // The same tie rule as OfferEntry: a higher score stays, and at an equal score the
            // entry that is as early or earlier stays. With an own entry of 500 at time 10, a run
            // of 500 at time 12 is skipped, while one at time 8 goes on to be placed.
            if (own.Count > 0 && (own[0].Score > score || (own[0].Score == score && own[0].At.ToUnixTimeMilliseconds() <= at))) continue;
            // The run has no entry yet, so this counts the entries that would sort before it. The
            // account's own entry is not among them, since it got past the check above only by
            // sorting after the run. The rank 0 and the blank name are fillers that AheadOf does
            // not read.
            var place = 1 + await AheadOf(connection, board, new BoardEntry(0, run.AccountId, "", score, run.RunId, run.SubmittedAt), ct, tx);
            // With TopPlaces 10, nine entries ahead give place 10 and a hold; ten ahead give place
            // 11 and no reason. Each board adds its own reason, so one run can collect several.
            if (place <= Review.TopPlaces)
                reasons.Add(string.Create(CultureInfo.InvariantCulture, $"would take place {place} of the {BoardKey.Describe(board)} board"));
        }
        return reasons;
    }

    /// <summary>Makes the account's entries what its runs say: on each board its best verified run (higher score, then
    /// the earlier), or none while the account is banned; the counts move with every entry that changes.</summary>
    async Task RebuildEntries(DbConnection connection, DbTransaction tx, string accountId, CancellationToken ct)
    {
        // The banned column holds the ban's reason, and null means not banned.
        var banned = await connection.ExecuteScalarAsync<string?>(Sql("SELECT banned FROM accounts WHERE id = @id", new { id = accountId }, ct, tx)) is not null;
        // The best run found so far per board. It stays empty for a banned account, so the loop
        // below deletes every entry the account has.
        var best = new Dictionary<string, (long Neg, long At, string Run)>(StringComparer.Ordinal);
        if (!banned)
        {
            var runs = await connection.QueryAsync<ShownRunColumns>(Sql(
                "SELECT id, score, submitted_at, bot, day FROM runs WHERE account_id = @id AND status = @verified",
                new { id = accountId, verified = LeaderboardApi.Verified }, ct, tx));
            foreach (var r in runs)
            {
                // The score is negated so that the smaller key is the better run, in the same
                // (neg_score, at, run_id) order the boards sort by: 500 becomes -500 and comes
                // before -400.
                var key = (Neg: -r.Score, At: r.SubmittedAt, Run: r.Id);
                // One run can count on several boards, and it replaces the kept run only where it
                // sorts strictly before it.
                foreach (var board in BoardKey.Of(DateTimeOffset.FromUnixTimeMilliseconds(r.SubmittedAt), r.Bot != 0, BoardKey.ParseDay(r.Day)))
                    if (!best.TryGetValue(board, out var kept) || Before(key, kept)) best[board] = key;
            }
        }
        // What the boards show now. The key can be the board alone because an account has one
        // entry per board; a second would make ToDictionary throw.
        var current = (await connection.QueryAsync<EntryRowColumns>(Sql("SELECT board, neg_score, at, run_id FROM entries WHERE account_id = @id",
            new { id = accountId }, ct, tx))).ToDictionary(e => e.Board, e => (Neg: e.NegScore, e.At, Run: e.RunId), StringComparer.Ordinal);
        // Boards in one order in every transaction, as the workers take them.
        foreach (var board in best.Keys.Union(current.Keys).Order(StringComparer.Ordinal))
        {
            var has = current.TryGetValue(board, out var was);
            var wants = best.TryGetValue(board, out var next);
            // An entry that is already right is left alone, so neither it nor the counts are
            // written.
            if (has && wants && was == next) continue;
            // When no run is wanted, next holds default values; the DELETE reads only the board
            // and the account.
            var args = new { board, account = accountId, neg = next.Neg, at = next.At, run = next.Run };
            // Hiding an account's only run on a board gives the DELETE, unbanning gives INSERTs,
            // and hiding its best run while another verified one remains gives the UPDATE to that
            // next best.
            await connection.ExecuteAsync(Sql(
                !wants ? "DELETE FROM entries WHERE board = @board AND account_id = @account"
                : !has ? "INSERT INTO entries (board, account_id, neg_score, at, run_id) VALUES (@board, @account, @neg, @at, @run)"
                : "UPDATE entries SET neg_score = @neg, at = @at, run_id = @run WHERE board = @board AND account_id = @account", args, ct, tx));
            // Ranks are summed from the count tables, so they must move in the same transaction as
            // the entry. A null first key means the entry only leaves, a null second key that it
            // only arrives.
            await MoveCounts(connection, tx, board, wants ? (next.Neg, next.At) : null, has ? (was.Neg, was.At) : null, ct);
        }
    }

    /// <summary>
    /// A strict order, false for equal keys. The run id is compared ordinally, so the choice
    /// between runs of equal score and time does not depend on culture or on the order the rows
    /// arrive in.
    /// </summary>
    static bool Before((long Neg, long At, string Run) a, (long Neg, long At, string Run) b) =>
        a.Neg != b.Neg ? a.Neg < b.Neg : a.At != b.At ? a.At < b.At : string.CompareOrdinal(a.Run, b.Run) < 0;

    // ---- the moderators' acts: null when done, else why nothing was done

    public Task<string?> ApproveAsync(string runId, string actor, CancellationToken ct) =>
        ActOnRun("approve", runId, null, actor, [LeaderboardApi.Held, LeaderboardApi.Verified], LeaderboardApi.Verified, ct);

    /// <summary>A held run, or a ranked one (reported), is rejected: its owner sees the reason.</summary>
    public Task<string?> RejectAsync(string runId, string reason, string actor, CancellationToken ct) =>
        ActOnRun("reject", runId, reason, actor, [LeaderboardApi.Held, LeaderboardApi.Verified], LeaderboardApi.Rejected, ct);

    /// <summary>
    /// Takes ranked runs only; the account's next best verified run, if there is one, moves up in
    /// its place.
    /// </summary>
    public Task<string?> HideAsync(string runId, string reason, string actor, CancellationToken ct) =>
        ActOnRun("hide", runId, reason, actor, [LeaderboardApi.Verified], LeaderboardApi.Hidden, ct);

    /// <summary>
    /// The run becomes verified again without passing through HoldReasons, so it competes for its
    /// boards at once.
    /// </summary>
    public Task<string?> RestoreAsync(string runId, string actor, CancellationToken ct) =>
        ActOnRun("restore", runId, null, actor, [LeaderboardApi.Hidden], LeaderboardApi.Verified, ct);

    /// <summary>
    /// The reason is itself the ban flag: any non-null value in the column counts as banned. Run
    /// statuses stay as they are, which is what lets an unban bring the entries back.
    /// </summary>
    public Task<string?> BanAsync(string accountId, string reason, string actor, CancellationToken ct) =>
        ActOnAccount("ban", accountId, reason, actor, "UPDATE accounts SET banned = @value WHERE id = @id", reason, ct);

    public Task<string?> UnbanAsync(string accountId, string actor, CancellationToken ct) =>
        ActOnAccount("unban", accountId, null, actor, "UPDATE accounts SET banned = @value WHERE id = @id", null, ct);

    /// <summary>
    /// The new name is also passed as the reason, so the log shows what the account was renamed to.
    /// Entries hold no name; the boards join it from accounts.
    /// </summary>
    public Task<string?> RenameByModeratorAsync(string accountId, string name, string actor, CancellationToken ct) =>
        ActOnAccount("rename", accountId, name, actor, "UPDATE accounts SET name = @value WHERE id = @id", name, ct);

    /// <summary>Moves a run from one of <paramref name="from"/> to <paramref name="to"/> (approving a ranked run only
    /// closes its reports), closes its reports and rebuilds its account's entries.</summary>
    async Task<string?> ActOnRun(string command, string runId, string? reason, string actor, string[] from, string to, CancellationToken ct)
    {
        // Turn, connection and transaction are released in reverse order, so an early return below
        // rolls back before the next writer gets its turn.
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Read before the lock only to learn which account to lock.
        var accountId = await connection.ExecuteScalarAsync<string?>(Sql("SELECT account_id FROM runs WHERE id = @id", new { id = runId }, ct, tx));
        if (accountId is null) return $"No run {runId}.";
        await LockAccount(connection, tx, accountId, ct);
        // Read again under the lock: a worker may have decided the run meanwhile.
        var status = await connection.ExecuteScalarAsync<string?>(Sql("SELECT status FROM runs WHERE id = @id", new { id = runId }, ct, tx));
        // The status is null when the run was deleted between the two reads.
        if (status is null || !from.Contains(status))
            return $"Run {runId} is {status ?? "gone"}: {command} takes a run that is {string.Join(" or ", from)}.";
        // A ranked run is approved only to close its reports.
        if (command == "approve" && status == LeaderboardApi.Verified
            && await connection.ExecuteScalarAsync<int?>(Sql("SELECT 1 FROM reports WHERE run_id = @id AND handled = 0", new { id = runId }, ct, tx)) is null)
            return $"Run {runId} ranks already and has no open report: nothing to approve.";
        // Approve and restore pass a null reason, which clears an earlier one, such as why the run
        // was held.
        await connection.ExecuteAsync(Sql("UPDATE runs SET status = @to, reason = @reason WHERE id = @id", new { to, reason, id = runId }, ct, tx));
        await connection.ExecuteAsync(Sql("UPDATE reports SET handled = 1 WHERE run_id = @id AND handled = 0", new { id = runId }, ct, tx));
        // Must follow the status update, since it reads the account's verified runs through this
        // same transaction.
        await RebuildEntries(connection, tx, accountId, ct);
        await Audit(connection, tx, command, "run " + runId, reason, actor, ct);
        await tx.CommitAsync(ct);
        return null;
    }

    async Task<string?> ActOnAccount(string command, string accountId, string? reason, string actor, string sql, string? value, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await LockAccount(connection, tx, accountId, ct);
        // No row matched means no such account, and returning here leaves nothing committed. The
        // count is of rows matched, so unbanning an account that is not banned still succeeds and
        // is logged.
        if (await connection.ExecuteAsync(Sql(sql, new { value, id = accountId }, ct, tx)) == 0) return $"No account {accountId}.";
        await RebuildEntries(connection, tx, accountId, ct);
        await Audit(connection, tx, command, "account " + accountId, reason, actor, ct);
        await tx.CommitAsync(ct);
        return null;
    }

    /// <summary>
    /// Runs on the caller's transaction, so an act and its log row are committed together or not at
    /// all.
    /// </summary>
    Task Audit(DbConnection connection, DbTransaction tx, string command, string target, string? reason, string actor, CancellationToken ct) =>
        connection.ExecuteAsync(Sql("INSERT INTO moderation_log (at, command, target, reason, actor) VALUES (@at, @command, @target, @reason, @actor)",
            new { at = Clock.GetUtcNow().ToUnixTimeMilliseconds(), command, target, reason, actor }, ct, tx));

    public async Task<IReadOnlyList<ModerationAct>> ModerationLogAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var rows = await connection.QueryAsync<ActColumns>(Sql("SELECT at, command, target, reason, actor FROM moderation_log ORDER BY seq", null, ct));
        return [.. rows.Select(r => new ModerationAct(DateTimeOffset.FromUnixTimeMilliseconds(r.At), r.Command, r.Target, r.Reason, r.Actor))];
    }

    /// <summary>Held runs and runs with open reports, oldest first.</summary>
    public async Task<IReadOnlyList<ReviewItem>> ReviewAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Grouping keeps the query's order, so each run's reasons are listed oldest first.
        var reports = (await connection.QueryAsync<ReportColumns>(Sql("SELECT run_id, reason FROM reports WHERE handled = 0 ORDER BY at", null, ct)))
            .GroupBy(r => r.RunId).ToDictionary(g => g.Key, g => g.Select(r => r.Reason).ToList());
        // EXISTS lists a run once however many open reports it has, where a join would repeat it.
        // The LEFT JOIN keeps runs that have no ticket.
        var rows = await connection.QueryAsync<ReviewColumns>(Sql(
            "SELECT r.id, r.account_id, a.name, r.status, r.score, r.frames, r.reason, r.signals, r.submitted_at, t.expires_at AS ticket_expires_at, a.banned " +
            "FROM runs r JOIN accounts a ON a.id = r.account_id LEFT JOIN tickets t ON t.id = r.ticket_id " +
            "WHERE r.status = @held OR EXISTS (SELECT 1 FROM reports p WHERE p.run_id = r.id AND p.handled = 0) ORDER BY r.seq",
            new { held = LeaderboardApi.Held }, ct));
        // A held run that nobody reported gets an empty list of reports.
        return [.. rows.Select(r => new ReviewItem(r.Id, r.AccountId, r.Name, r.Status, r.Score, r.Frames, r.Reason, r.Signals,
            DateTimeOffset.FromUnixTimeMilliseconds(r.SubmittedAt), r.TicketExpiresAt is { } e ? DateTimeOffset.FromUnixTimeMilliseconds(e) : null,
            r.Banned, reports.TryGetValue(r.Id, out var said) ? said : []))];
    }

    // ---- players' side

    /// <summary>Why the account may not send runs, or null.</summary>
    public async Task<string?> BannedAsync(string accountId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Null also when there is no such account.
        return await connection.ExecuteScalarAsync<string?>(Sql("SELECT banned FROM accounts WHERE id = @id", new { id = accountId }, ct));
    }

    /// <summary>A player's report on a ranked run: false when this account reported it before.</summary>
    public async Task<bool> ReportAsync(string runId, string accountId, string reason, DateTimeOffset now, CancellationToken ct)
    {
        using var turn = await WritingAsync(ct);
        await using var connection = await OpenAsync(ct);
        // A conflicting row is skipped rather than raising an error, so the affected count is 1
        // for a new report and 0 for a repeated one.
        return await connection.ExecuteAsync(Sql("INSERT INTO reports (run_id, account_id, reason, at) VALUES (@run, @account, @reason, @now) ON CONFLICT DO NOTHING",
            new { run = runId, account = accountId, reason, now = now.ToUnixTimeMilliseconds() }, ct)) == 1;
    }

    sealed class ShownRunColumns
    {
        public string Id { get; set; } = "";
        public long Score { get; set; }
        public long SubmittedAt { get; set; }
        public long Bot { get; set; }
        public string? Day { get; set; }
    }

    sealed class EntryRowColumns
    {
        public string Board { get; set; } = "";
        public long NegScore { get; set; }
        public long At { get; set; }
        public string RunId { get; set; } = "";
    }

    sealed class ActColumns
    {
        public long At { get; set; }
        public string Command { get; set; } = "";
        public string Target { get; set; } = "";
        /// <summary>
        /// Null for approve, restore and unban; the new name for a rename.
        /// </summary>
        public string? Reason { get; set; }
        public string Actor { get; set; } = "";
    }

    sealed class ReportColumns
    {
        public string RunId { get; set; } = "";
        public string Reason { get; set; } = "";
    }

    sealed class ReviewColumns
    {
        public string Id { get; set; } = "";
        public string AccountId { get; set; } = "";
        public string Name { get; set; } = "";
        public string Status { get; set; } = "";
        public int? Score { get; set; }
        public int? Frames { get; set; }
        /// <summary>
        /// For a held run, the reasons from HoldReasons joined with "; ".
        /// </summary>
        public string? Reason { get; set; }
        /// <summary>
        /// One signal per line, or null when the check gave none.
        /// </summary>
        public string? Signals { get; set; }
        public long SubmittedAt { get; set; }
        public long? TicketExpiresAt { get; set; }
        public string? Banned { get; set; }
    }
}
