namespace Tarnwick.Leaderboard.Store;

/// <summary>The schema's steps, one list for both stores: each step's statements run in order, in one transaction,
/// and the step reached is kept in schema_version. Types are written as {bytes}, {long} and {serial}, which each
/// store spells its own way. A new step goes at the end; a step once released never changes.</summary>
public static class Schema
{
    public static readonly IReadOnlyList<string[]> Steps =
    [
        [
            "CREATE TABLE accounts (id text PRIMARY KEY, name text NOT NULL, token_hash {bytes} NOT NULL, created_at {long} NOT NULL)",
            "CREATE TABLE tickets (id text PRIMARY KEY, account_id text NOT NULL, seed {long} NOT NULL, expires_at {long} NOT NULL, run_id text)",
            "CREATE INDEX tickets_account ON tickets (account_id)",
            "CREATE TABLE runs (seq {serial}, id text NOT NULL UNIQUE, account_id text NOT NULL, " +
                "replay_hash {bytes} NOT NULL, replay {bytes} NOT NULL, status text NOT NULL, score integer, frames integer, reason text, " +
                "submitted_at {long} NOT NULL, checked_at {long}, checks integer NOT NULL DEFAULT 0, UNIQUE (account_id, replay_hash))",
            "CREATE INDEX runs_pending ON runs (seq) WHERE status = 'pending'",
            "CREATE INDEX runs_account ON runs (account_id, status, score DESC)",
            "CREATE TABLE entries (board text NOT NULL, account_id text NOT NULL, neg_score {long} NOT NULL, at {long} NOT NULL, " +
                "run_id text NOT NULL, PRIMARY KEY (board, account_id))",
            "CREATE INDEX entries_rank ON entries (board, neg_score, at, run_id)",
        ],
        [
            // The number of entries at each score of each board: a rank without counting every entry ahead.
            "CREATE TABLE score_counts (board text NOT NULL, neg_score {long} NOT NULL, n {long} NOT NULL, PRIMARY KEY (board, neg_score))",
            "INSERT INTO score_counts (board, neg_score, n) SELECT board, neg_score, COUNT(*) FROM entries GROUP BY board, neg_score",
        ],
        [
            // A ticket is held by the one run that waits on it, so variants of one replay cannot each buy a simulation.
            "ALTER TABLE runs ADD COLUMN ticket_id text",
            "UPDATE runs SET ticket_id = (SELECT t.id FROM tickets t WHERE t.run_id = runs.id)",
            "CREATE UNIQUE INDEX runs_ticket ON runs (ticket_id)",
            "CREATE INDEX runs_account_pending ON runs (account_id) WHERE status = 'pending'",
            "CREATE INDEX runs_rejected ON runs (checked_at) WHERE status = 'rejected'",
            // What the servers on this database must agree on (the ticket key's fingerprint).
            "CREATE TABLE server_settings (key text PRIMARY KEY, value text NOT NULL)",
            // Entries at one score counted per day, hour and minute of arrival: a rank among many equal scores
            // sums a few of these and counts one minute's arrivals only.
            .. TieCounts("day_counts", 86_400_000), .. TieCounts("hour_counts", 3_600_000), .. TieCounts("minute_counts", 60_000),
        ],
        [
            // Moderation: runs held for review (with the signals that fired), runs the game's bot played (ranked
            // on the bots' boards), banned accounts, players' reports and every moderator's act.
            "ALTER TABLE runs ADD COLUMN bot integer NOT NULL DEFAULT 0",
            "ALTER TABLE runs ADD COLUMN signals text",
            "CREATE INDEX runs_held ON runs (seq) WHERE status = 'held'",
            "ALTER TABLE accounts ADD COLUMN banned text",
            "CREATE TABLE reports (run_id text NOT NULL, account_id text NOT NULL, reason text NOT NULL, at {long} NOT NULL, " +
                "handled integer NOT NULL DEFAULT 0, PRIMARY KEY (run_id, account_id))",
            "CREATE INDEX reports_open ON reports (run_id) WHERE handled = 0",
            "CREATE INDEX reports_account ON reports (account_id)",
            "CREATE TABLE moderation_log (seq {serial}, at {long} NOT NULL, command text NOT NULL, target text NOT NULL, reason text, actor text NOT NULL)",
        ],
        [
            // The UTC day of a daily run (yyyy-MM-dd): it ranks on that day's board, not on the all-time or weekly ones.
            "ALTER TABLE runs ADD COLUMN day text",
        ],
        [
            // A worker's claim on a pending run: whose, and until when (ms). No lock is held while the run is checked;
            // a claim that runs out (its server died) is free for any worker.
            "ALTER TABLE runs ADD COLUMN lease_owner text",
            "ALTER TABLE runs ADD COLUMN lease_until {long}",
        ],
    ];

    static string[] TieCounts(string table, long width) =>
    [
        $"CREATE TABLE {table} (board text NOT NULL, neg_score {{long}} NOT NULL, bucket {{long}} NOT NULL, n {{long}} NOT NULL, PRIMARY KEY (board, neg_score, bucket))",
        $"INSERT INTO {table} (board, neg_score, bucket, n) SELECT board, neg_score, at / {width}, COUNT(*) FROM entries GROUP BY board, neg_score, at / {width}",
    ];

    /// <summary>Fills the count tables from the entries (empty tables), as the steps do; for boards loaded in bulk.</summary>
    public static IEnumerable<string> Recount() =>
        ["INSERT INTO score_counts (board, neg_score, n) SELECT board, neg_score, COUNT(*) FROM entries GROUP BY board, neg_score",
            .. TieLevels.Select(l => TieCounts(l.Table, l.Width)[1])];

    /// <summary>The tables counting entries per score and span of arrival, widest first, with their span in ms.</summary>
    public static readonly (string Table, long Width)[] TieLevels = [("day_counts", 86_400_000), ("hour_counts", 3_600_000), ("minute_counts", 60_000)];

    public static string Spell(string sql, string bytes, string @long, string serial) =>
        sql.Replace("{bytes}", bytes).Replace("{long}", @long).Replace("{serial}", serial);
}
