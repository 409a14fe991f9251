using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The service's own records in one SQLite file: accounts and each leaderboard's best score per player.
/// Every statement is parameterised; the connection stays open for the life of the store.
/// </summary>
sealed class ServiceStore : IDisposable
{
    public const string FileName = "gameservices.db";
    const int SchemaVersion = 1;

    /// <summary>
    /// Names the same tables and columns as CreateSchema, so a change to one has to be made in the
    /// other.
    /// </summary>
    static readonly StoreShape Shape = new("game services store", "a fresh store",
    [
        ("accounts", "id, display_name, on_device, signed_in, last_used"),
        ("scores", "leaderboard_id, player_id, score, updated"),
    ]);

    readonly SqliteFile connection;
    readonly ILog log;

    ServiceStore(SqliteFile connection, string path, ILog log)
    {
        this.connection = connection;
        this.log = log;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>. An unreadable file is moved aside and a
    /// fresh one started; a file that cannot be used (read-only, no access, not even movable) is left as it is,
    /// and the result is null: the service runs without a store.
    /// </summary>
    public static ServiceStore? Open(string dataFolder, IReadOnlyList<LeaderboardInfo> boards, ILog log, Action<string>? notify = null)
    {
        string path;
        try
        {
            // A malformed folder can already throw here; it is answered with null, like a file
            // that cannot be used.
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warn($"Game services are unavailable: the data folder {dataFolder} cannot be used ({e.Message}).");
            return null;
        }

        ServiceStore? store = null;
        try
        {
            // The callback prepares the store on the connection just opened. The schema comes
            // before seeding, which inserts into its tables, and store is set last, so a failure
            // in between does not hand out a half-prepared one.
            var connection = StoreFile.OpenForWriting(path, Shape, log, SqlitePreferences.DefaultBusySeconds, c =>
            {
                var s = new ServiceStore(c, path, log);
                s.CreateSchema();
                s.SeedRivals(boards);
                store = s;
            }, notify);
            return store;
        }
        catch (StoreUnavailableException e)
        {
            log.Warn($"Game services are unavailable: {e.Message}");
            return null;
        }
    }

    void CreateSchema()
    {
        using var tx = connection.Begin();
        connection.Execute("""
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY NOT NULL,
                display_name TEXT NOT NULL,
                on_device INTEGER NOT NULL,
                signed_in INTEGER NOT NULL DEFAULT 0,
                last_used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS scores (
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES accounts(id),
                score INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id));
            """);
        connection.Execute($"PRAGMA user_version={SchemaVersion};");
        tx.Commit();
    }

    void SeedRivals(IReadOnlyList<LeaderboardInfo> boards)
    {
        using var tx = connection.Begin();
        foreach (var (id, name, _) in RivalPlayers.All)
            connection.Execute("INSERT OR IGNORE INTO accounts (id, display_name, on_device) VALUES ($id, $name, 0);",
                ("$id", id), ("$name", name));
        foreach (var board in boards)
        foreach (var (id, _, score) in RivalPlayers.All)
            connection.Execute("INSERT OR IGNORE INTO scores (leaderboard_id, player_id, score, updated) VALUES ($b, $p, $s, 0);",
                ("$b", board.Id), ("$p", id), ("$s", score));
        tx.Commit();
    }

    // ---------------- accounts ----------------

    /// <summary>Accounts used on this machine, most recently used first.</summary>
    public List<ServiceAccount> DeviceAccounts()
    {
        using var cmd = Command("SELECT id, display_name, on_device, signed_in FROM accounts WHERE on_device = 1 ORDER BY last_used DESC, display_name;");
        return ReadAccounts(cmd);
    }

    /// <summary>The account remembered as signed in, if any.</summary>
    public ServiceAccount? RememberedAccount()
    {
        // RememberSignedIn leaves a single account flagged; should a file hold several, the one
        // used last wins.
        using var cmd = Command("SELECT id, display_name, on_device, signed_in FROM accounts WHERE signed_in = 1 ORDER BY last_used DESC LIMIT 1;");
        var list = ReadAccounts(cmd);
        return list.Count > 0 ? list[0] : null;
    }

    public ServiceAccount? FindAccount(string id)
    {
        using var cmd = Command("SELECT id, display_name, on_device, signed_in FROM accounts WHERE id = $id;", ("$id", id));
        var list = ReadAccounts(cmd);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The device account of that name (ignoring case), or a new one.</summary>
    public ServiceAccount FindOrCreateDeviceAccount(string displayName)
    {
        foreach (var a in DeviceAccounts())
            if (string.Equals(a.DisplayName, displayName, StringComparison.OrdinalIgnoreCase)) return a;
        string id = "player-" + Guid.NewGuid().ToString("N")[..16];
        connection.Execute("INSERT INTO accounts (id, display_name, on_device, last_used) VALUES ($id, $name, 1, $now);",
            ("$id", id), ("$name", displayName), ("$now", Now()));
        return new ServiceAccount(id, displayName, true, false);
    }

    /// <summary>Remembers <paramref name="id"/> as the one signed-in account of this machine.</summary>
    public void RememberSignedIn(string id)
    {
        using var tx = connection.Begin();
        connection.Execute("UPDATE accounts SET signed_in = 0 WHERE signed_in = 1 AND id <> $id;", ("$id", id));
        connection.Execute("UPDATE accounts SET signed_in = 1, last_used = $now WHERE id = $id;", ("$id", id), ("$now", Now()));
        tx.Commit();
    }

    public void ForgetSignIn(string id) =>
        connection.Execute("UPDATE accounts SET signed_in = 0 WHERE id = $id;", ("$id", id));

    // ---------------- scores ----------------

    /// <summary>Keeps the higher of the stored and the reported score.</summary>
    public void SubmitScore(string boardId, string playerId, long score) =>
        connection.Execute("""
            INSERT INTO scores (leaderboard_id, player_id, score, updated) VALUES ($b, $p, $s, $now)
            ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, updated = excluded.updated
            WHERE excluded.score > scores.score;
            """, ("$b", boardId), ("$p", playerId), ("$s", score), ("$now", Now()));

    const string EntrySelect = """
        SELECT s.player_id, a.display_name, s.score,
               (SELECT COUNT(*) FROM scores o WHERE o.leaderboard_id = s.leaderboard_id AND (o.score > s.score
                   OR o.score = s.score AND (o.updated < s.updated OR o.updated = s.updated AND o.player_id < s.player_id))) + 1
        FROM scores s JOIN accounts a ON a.id = s.player_id
        WHERE s.leaderboard_id = $b
        """;

    /// <summary>The best scores, highest first; equal scores in the order they were reached. A rank is one more than
    /// the entries before it, as on the online boards: of two equal scores the earlier run ranks first.</summary>
    public List<LeaderboardEntry> Top(string boardId, int count)
    {
        // SubmitScore changes updated only when a player beats their own score, so among equals
        // the earlier one comes first. player_id fixes the order when the times match too.
        using var cmd = Command(EntrySelect + " ORDER BY s.score DESC, s.updated, s.player_id LIMIT $n;", ("$b", boardId), ("$n", count));
        return ReadEntries(cmd);
    }

    public LeaderboardEntry? Entry(string boardId, string playerId)
    {
        using var cmd = Command(EntrySelect + " AND s.player_id = $p;", ("$b", boardId), ("$p", playerId));
        var list = ReadEntries(cmd);
        return list.Count > 0 ? list[0] : null;
    }

    public List<LeaderboardEntry> Entries(string boardId, IEnumerable<string> playerIds)
    {
        var result = new List<LeaderboardEntry>();
        // A repeated id is looked up once, and a player without a score here is left out, so the
        // result can be shorter than the list asked for.
        foreach (string id in playerIds.Distinct(StringComparer.Ordinal))
            if (Entry(boardId, id) is { } e) result.Add(e);
        // Rank replaces the order of the ids given. List.Sort is not stable, so players sharing a
        // rank may come in either order.
        result.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        return result;
    }

    // ---------------- plumbing ----------------

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    SqliteStatement Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var cmd = connection.Prepare(sql);
        try { cmd.BindAll(args); }
        catch { cmd.Dispose(); throw; }
        return cmd;
    }

    // A row with a missing value (a hand-edited file) is skipped with a line, never a crash.
    List<ServiceAccount> ReadAccounts(SqliteStatement r)
    {
        var list = new List<ServiceAccount>();
        using var rows = r.Rows();
        while (rows.Next())
        {
            if (AnyNull(r, 4)) { Skipped("an account"); continue; }
            list.Add(new ServiceAccount(r.Text(0), DisplayName.Clean(r.Text(1)), r.Int64(2) != 0, r.Int64(3) != 0));
        }
        return list;
    }

    List<LeaderboardEntry> ReadEntries(SqliteStatement r)
    {
        var list = new List<LeaderboardEntry>();
        using var rows = r.Rows();
        while (rows.Next())
        {
            if (AnyNull(r, 4)) { Skipped("a score"); continue; }
            list.Add(new LeaderboardEntry(r.Text(0), DisplayName.Clean(r.Text(1)), r.Int64(2), (int)r.Int64(3)));
        }
        return list;
    }

    static bool AnyNull(SqliteStatement r, int columns)
    {
        for (int i = 0; i < columns; i++) if (r.IsNull(i)) return true;
        return false;
    }

    void Skipped(string what) => log.Warn($"GameServices: skipped {what} in {FileName} that could not be read.");

    public void Dispose() => connection.Dispose();
}
