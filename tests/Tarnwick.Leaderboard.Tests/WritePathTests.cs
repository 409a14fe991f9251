using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The store's connections and claims as the write path relies on them.</summary>
public class WritePathTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    static readonly DateTimeOffset Start = new(2026, 12, 28, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A store of either kind with one account and one pending run, on a clock the test moves.</summary>
    static async Task<(LeaderboardStore Store, ManualClock Clock, string RunId, string Database)> OneRunAsync(string kind, TempFolder folder)
    {
        var database = kind == Support.Stores.Postgres ? await Postgres.NewDatabaseAsync() : $"Data Source={folder.File("lease.db")}";
        LeaderboardStore store = kind == Support.Stores.Postgres ? new PostgresLeaderboardStore(database) : new SqliteLeaderboardStore(folder.File("lease.db"));
        var clock = new ManualClock(Start);
        store.Clock = clock;
        await store.MigrateAsync();
        await store.CreateAccountAsync(new string('a', 24), "L", new byte[32], Start, default);
        var run = await store.SubmitRunAsync(new string('1', 24), new string('a', 24), [7], [1], Start, default);
        return (store, clock, run!.RunId, database);
    }

    static RunOutcome Scored(int score) => new(true, score, 100, null, null);

    [Theory, MemberData(nameof(Stores))]
    public async Task A_live_lease_is_not_taken_twice_and_an_expired_one_is_taken_again(string kind)
    {
        using var folder = new TempFolder();
        var (store, clock, runId, _) = await OneRunAsync(kind, folder);
        await using var _ = store;
        var first = await store.ClaimAsync(default);
        Assert.Equal(runId, first!.Run.RunId);
        clock.Advance(store.LeaseTime - TimeSpan.FromSeconds(1));
        Assert.Null(await store.ClaimAsync(default));
        // Its worker went silent (a server killed mid-check): once the lease runs out, another takes the run.
        clock.Advance(TimeSpan.FromSeconds(2));
        await using var second = await store.ClaimAsync(default);
        Assert.Equal(runId, second!.Run.RunId);
        Assert.Null(await store.ClaimAsync(default));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_verdict_under_a_lease_taken_over_is_not_applied_and_the_new_holder_decides_once(string kind)
    {
        using var folder = new TempFolder();
        var (store, clock, runId, database) = await OneRunAsync(kind, folder);
        await using var _ = store;
        var late = await store.ClaimAsync(default);
        clock.Advance(store.LeaseTime + TimeSpan.FromSeconds(1));
        var holder = await store.ClaimAsync(default);
        Assert.Equal(runId, holder!.Run.RunId);

        Assert.Null(await late!.CompleteAsync(Scored(10), default));
        Assert.Equal(LeaderboardApi.Pending, (await store.GetRunAsync(runId, default))!.Status);
        Assert.Equal(LeaderboardApi.Verified, (await holder.CompleteAsync(Scored(20), default))!.Status);
        // The late one again, or the holder twice: nothing more is applied.
        Assert.Null(await late.CompleteAsync(Scored(30), default));
        Assert.Null(await holder.CompleteAsync(Scored(40), default));
        await late.DisposeAsync();
        await holder.DisposeAsync();

        Assert.Equal(20, (await store.GetRunAsync(runId, default))!.Score);
        Assert.Equal(20, (await store.EntryAsync(LeaderboardApi.AllTime, new string('a', 24), default))!.Score);
        Assert.Equal(1, await Checks(kind, database, runId));
        Assert.Null(await store.ClaimAsync(default));
    }

    /// <summary>A check that outlasts the lease keeps its run: the lease is renewed while the claim is held.</summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_lease_held_longer_than_its_time_is_renewed_and_not_taken(string kind)
    {
        using var folder = new TempFolder();
        var (store, _, runId, _) = await OneRunAsync(kind, folder);
        await using var _s = store;
        store.Clock = TimeProvider.System;
        store.LeaseTime = TimeSpan.FromMilliseconds(600);
        var held = await store.ClaimAsync(default);
        await Task.Delay(TimeSpan.FromMilliseconds(1500));
        Assert.Null(await store.ClaimAsync(default));
        await held!.DisposeAsync();
        await using var again = await store.ClaimAsync(default);
        Assert.Equal(runId, again!.Run.RunId);
    }

    /// <summary>The database drops every connection of the server while a claim is held: the renewal that fails is
    /// tried again at the next, the lease holds, and the verdict is applied.</summary>
    [PostgresFact]
    public async Task A_lease_outlives_a_moment_when_the_database_drops_the_servers_connections()
    {
        using var folder = new TempFolder();
        var (store, _, runId, database) = await OneRunAsync(Support.Stores.Postgres, folder);
        await using var _s = store;
        store.Clock = TimeProvider.System;
        store.LeaseTime = TimeSpan.FromMilliseconds(900);
        var held = await store.ClaimAsync(default);
        var until = DateTime.UtcNow.AddMilliseconds(2500);
        await using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ToString());
        await admin.OpenAsync();
        var dropped = 0L;
        while (DateTime.UtcNow < until)
        {
            await using (var drop = new NpgsqlCommand(
                "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin))
                dropped += (long)(await drop.ExecuteScalarAsync())!;
            await Task.Delay(TimeSpan.FromMilliseconds(700));
        }
        Assert.True(dropped > 0);
        Assert.Null(await store.ClaimAsync(default));
        Assert.Equal(LeaderboardApi.Verified, (await held!.CompleteAsync(Scored(5), default))!.Status);
        await held.DisposeAsync();
        Assert.Equal(5, (await store.GetRunAsync(runId, default))!.Score);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_claim_let_go_without_a_verdict_frees_its_run_at_once(string kind)
    {
        using var folder = new TempFolder();
        var (store, _, runId, _) = await OneRunAsync(kind, folder);
        await using var _s = store;
        await (await store.ClaimAsync(default))!.DisposeAsync();
        await using var again = await store.ClaimAsync(default);
        Assert.Equal(runId, again!.Run.RunId);
    }

    /// <summary>One server per SQLite file: a run claimed by a server that was killed is free for the next one at once.</summary>
    [Fact]
    public async Task On_SQLite_the_runs_a_killed_server_held_are_free_for_the_next_server_at_once()
    {
        using var folder = new TempFolder();
        var (store, clock, runId, _) = await OneRunAsync(Support.Stores.Sqlite, folder);
        // Claimed and never let go: the process died with it.
        Assert.NotNull(await store.ClaimAsync(default));
        await store.DisposeAsync();
        await using var next = new SqliteLeaderboardStore(folder.File("lease.db")) { Clock = clock };
        await next.ReleaseEarlierLeasesAsync(default);
        await using var claim = await next.ClaimAsync(default);
        Assert.Equal(runId, claim!.Run.RunId);
    }

    /// <summary>A second server started on the file by mistake (the first still running) takes the first one's
    /// claims once, at its start, and then neither takes the other's live claims: every run is decided.</summary>
    [Fact]
    public async Task Two_servers_on_one_SQLite_file_do_not_take_each_others_live_claims()
    {
        using var folder = new TempFolder();
        var (first, clock, runId, _) = await OneRunAsync(Support.Stores.Sqlite, folder);
        await using var _f = first;
        await first.ReleaseEarlierLeasesAsync(default);
        await first.SubmitRunAsync(new string('2', 24), new string('a', 24), [8], [1], Start, default);
        await using var second = new SqliteLeaderboardStore(folder.File("lease.db")) { Clock = clock };
        await second.ReleaseEarlierLeasesAsync(default);

        var a = await first.ClaimAsync(default);
        var b = await second.ClaimAsync(default);
        Assert.Equal(runId, a!.Run.RunId);
        Assert.NotEqual(runId, b!.Run.RunId);
        Assert.Null(await first.ClaimAsync(default));
        Assert.Null(await second.ClaimAsync(default));
        Assert.NotNull(await a.CompleteAsync(Scored(1), default));
        Assert.NotNull(await b.CompleteAsync(Scored(2), default));
        await a.DisposeAsync();
        await b.DisposeAsync();
        Assert.Equal(0, await first.PendingCountAsync(default));
    }

    /// <summary>A database of the release before leases, with a run waiting: the new schema step keeps the run, and
    /// the first claim takes it.</summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_run_waiting_in_a_database_of_the_release_before_leases_is_claimed_and_decided_after_the_upgrade(string kind)
    {
        using var folder = new TempFolder();
        var postgres = kind == Support.Stores.Postgres;
        var database = postgres ? await Postgres.NewDatabaseAsync() : $"Data Source={folder.File("old.db")}";
        System.Data.Common.DbConnection db = postgres ? new NpgsqlConnection(database) : new Microsoft.Data.Sqlite.SqliteConnection(database);
        var bytes = postgres ? "'\\x07'" : "X'07'";
        await using (db)
        {
            await db.OpenAsync();
            var old = Schema.Steps.Count - 1;
            Assert.Contains(Schema.Steps[old], sql => sql.Contains("lease_owner", StringComparison.Ordinal));
            string[] made =
            [
                .. Schema.Steps.Take(old).SelectMany(step => step).Select(sql => postgres
                    ? Schema.Spell(sql, "bytea", "bigint", "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY")
                    : Schema.Spell(sql, "BLOB", "INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT")),
                "CREATE TABLE schema_version (version INTEGER NOT NULL)",
                $"INSERT INTO schema_version (version) VALUES ({old})",
                $"INSERT INTO accounts (id, name, token_hash, created_at) VALUES ('{new string('a', 24)}', 'Old', {bytes}, 0)",
                "INSERT INTO runs (id, account_id, replay_hash, replay, status, submitted_at) " +
                    $"VALUES ('{new string('1', 24)}', '{new string('a', 24)}', {bytes}, {bytes}, 'pending', {Start.ToUnixTimeMilliseconds()})",
            ];
            foreach (var sql in made)
            {
                await using var command = db.CreateCommand();
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync();
            }
        }
        LeaderboardStore store = postgres ? new PostgresLeaderboardStore(database) : new SqliteLeaderboardStore(folder.File("old.db"));
        await using var _ = store;
        await store.MigrateAsync();
        await store.ReleaseEarlierLeasesAsync(default);
        await using var claim = await store.ClaimAsync(default);
        Assert.Equal(new string('1', 24), claim!.Run.RunId);
        Assert.Equal(LeaderboardApi.Verified, (await claim.CompleteAsync(Scored(3), default))!.Status);
        Assert.Equal(3, (await store.EntryAsync(LeaderboardApi.AllTime, new string('a', 24), default))!.Score);
    }

    /// <summary>A backup taken while a run was claimed holds the lease too: the server started on its restored copy
    /// takes the run at once.</summary>
    [Fact]
    public async Task A_run_claimed_when_a_SQLite_backup_was_taken_is_taken_at_once_after_a_restore()
    {
        using var folder = new TempFolder();
        var (store, clock, runId, _) = await OneRunAsync(Support.Stores.Sqlite, folder);
        await using var _s = store;
        await using var held = await store.ClaimAsync(default);
        await ((SqliteLeaderboardStore)store).BackupToAsync(folder.File("copy.db"), null, default);

        Directory.CreateDirectory(folder.File("restored"));
        await using var restored = new SqliteLeaderboardStore(Path.Combine(folder.File("restored"), SqliteLeaderboardStore.FileName)) { Clock = clock };
        Assert.Null(await restored.RestoreFromAsync(folder.File("copy.db"), folder.File("restored.key"), default));
        await restored.MigrateAsync();
        await restored.ReleaseEarlierLeasesAsync(default);
        await using var claim = await restored.ClaimAsync(default);
        Assert.Equal(runId, claim!.Run.RunId);
    }

    static async Task<long> Checks(string kind, string database, string runId)
    {
        System.Data.Common.DbConnection db = kind == Support.Stores.Postgres ? new NpgsqlConnection(database) : new Microsoft.Data.Sqlite.SqliteConnection(database);
        await using (db)
        {
            await db.OpenAsync();
            await using var command = db.CreateCommand();
            command.CommandText = $"SELECT checks FROM runs WHERE id = '{runId}'";
            return Convert.ToInt64(await command.ExecuteScalarAsync());
        }
    }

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

    /// <summary>Submissions gathered into shared commits: one that the database refuses fails alone, and every other
    /// one sent beside it is stored and answered.</summary>
    [PostgresFact]
    public async Task A_gathered_submission_the_database_refuses_fails_alone()
    {
        await using var store = new PostgresLeaderboardStore(await Postgres.NewDatabaseAsync());
        await store.MigrateAsync();
        var account = new string('b', 24);
        await store.CreateAccountAsync(account, "G", new byte[32], Start, default);
        var good = Enumerable.Range(0, 60).Select(i => store.SubmitRunAsync($"{i:x24}", account, BitConverter.GetBytes(i), [1], Start, default)).ToList();
        // PostgreSQL's text holds no NUL: this statement fails inside whatever batch it joined.
        var bad = store.SubmitRunAsync("bad\0run", account, [9, 9, 9], [1], Start, default);
        await Assert.ThrowsAsync<PostgresException>(() => bad);
        var made = await Task.WhenAll(good);
        Assert.All(made, m => Assert.True(m!.Created));
        foreach (var m in made) Assert.Equal(LeaderboardApi.Pending, (await store.GetRunAsync(m!.RunId, default))!.Status);
        Assert.Equal(60, await store.PendingCountAsync(default));
    }

    /// <summary>Holds every one of the store's gathered transactions on a lock of the runs table, so that what
    /// <paramref name="together"/> writes is gathered into one batch; then lets them all go.</summary>
    static async Task<T> GatheredTogetherAsync<T>(PostgresLeaderboardStore store, string database, string blocker, Func<T> together)
    {
        await using var locker = new NpgsqlConnection(database);
        await locker.OpenAsync();
        var tx = await locker.BeginTransactionAsync();
        await using (var lockRuns = new NpgsqlCommand("LOCK TABLE runs IN ACCESS EXCLUSIVE MODE", locker, tx)) await lockRuns.ExecuteNonQueryAsync();
        var held = new List<Task>();
        // One at a time, each seen waiting, so that every side-by-side transaction is one of these.
        for (var i = 0; i < 32; i++)
        {
            held.Add(store.SubmitRunAsync($"{blocker}{i:x22}", blocker.PadRight(24, blocker[0]), BitConverter.GetBytes(i), [1], Start, default));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (await WaitingOnLocksAsync(database) < i + 1)
            {
                Assert.True(DateTime.UtcNow < deadline, "the gathered transactions did not reach the lock");
                await Task.Delay(5);
            }
        }
        var result = together();
        await tx.CommitAsync();
        await Task.WhenAll(held);
        return result;
    }

    /// <summary>A PostgreSQL store of its own with these accounts.</summary>
    static async Task<(PostgresLeaderboardStore Store, string Database)> PostgresWithAsync(params string[] accounts)
    {
        var database = await Postgres.NewDatabaseAsync();
        var store = new PostgresLeaderboardStore(database);
        await store.MigrateAsync();
        foreach (var a in accounts) await store.CreateAccountAsync(a, "P", new byte[32], Start, default);
        return (store, database);
    }

    static async Task<long> WaitingOnLocksAsync(string database)
    {
        await using var look = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ToString());
        await look.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", look);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    /// <summary>A verdict whose worker is being stopped (its token cancelled) shares a transaction with other
    /// players' writes: none of theirs fails for it.</summary>
    [PostgresFact]
    public async Task A_cancelled_caller_in_a_gathered_transaction_fails_no_other_write()
    {
        var player = new string('c', 24);
        var (store, database) = await PostgresWithAsync(player, new string('d', 24));
        await using var _ = store;
        var sent = await store.SubmitRunAsync(new string('2', 24), player, [5], [1], Start, default);
        var claim = await store.ClaimAsync(default);
        using var stopped = new CancellationTokenSource();
        await stopped.CancelAsync();

        var (again, verdict) = await GatheredTogetherAsync(store, database, "d", () =>
            // The same bytes again (found, not stored twice) beside the cancelled worker's verdict.
            (store.SubmitRunAsync(new string('3', 24), player, [5], [1], Start, default), claim!.CompleteAsync(Scored(7), stopped.Token)));

        var found = await again;
        Assert.Equal((sent!.RunId, false), (found!.RunId, found.Created));
        // The check was done: its verdict is kept rather than thrown away at the stop.
        Assert.Equal(LeaderboardApi.Verified, (await verdict)!.Status);
        await claim!.DisposeAsync();
        Assert.Equal(7, (await store.GetRunAsync(sent.RunId, default))!.Score);
        Assert.Equal(32, await store.PendingCountAsync(default));
    }

    /// <summary>However many writes of one batch the database refuses, each fails alone and the others are answered.</summary>
    [PostgresFact]
    public async Task Several_refused_writes_in_one_batch_each_fail_alone()
    {
        var account = new string('e', 24);
        var (store, database) = await PostgresWithAsync(account, new string('f', 24));
        await using var _ = store;
        await store.AddTicketAsync("t1", account, 1, Start.AddHours(1), default);
        var sent = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => store.SubmitRunAsync($"{i:x24}", account, BitConverter.GetBytes(i), [1], Start, default)));
        Assert.NotNull(await store.SubmitRunAsync(new string('9', 24), account, [99], [1], Start, "t1", null, int.MaxValue, default));
        // Runs on a ticket another run holds, each with an id too large for its unique index: refused when stored
        // as rejected, in the transaction after the batch's first statements.
        var huge = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(30_000));
        var (again, bad) = await GatheredTogetherAsync(store, database, "f", () =>
        (
            Enumerable.Range(0, 20).Select(i => store.SubmitRunAsync($"{100 + i:x24}", account, BitConverter.GetBytes(i), [1], Start, default)).ToList(),
            Enumerable.Range(0, 6).Select(i => store.SubmitRunAsync(huge + i, account, BitConverter.GetBytes(100 + i), [1], Start, "t1", null, int.MaxValue, default)).ToList()
        ));
        foreach (var refused in bad) await Assert.ThrowsAsync<PostgresException>(() => refused);
        // The same bytes again find their runs.
        var found = await Task.WhenAll(again);
        Assert.Equal(sent.Select(r => r!.RunId), found.Select(r => r!.RunId));
        Assert.Equal(53, await store.PendingCountAsync(default));
    }

    /// <summary>A run refused for the account's cap, whose account a verdict freed before the refusal was looked
    /// into, is stored as sent: not rejected for a ticket nobody holds.</summary>
    [PostgresFact]
    public async Task A_run_refused_for_a_cap_that_a_verdict_then_freed_is_stored_pending()
    {
        var (x, y) = (new string('x', 24), new string('7', 24));
        var (store, database) = await PostgresWithAsync(x, y, new string('z', 24));
        await using var _ = store;
        await store.AddTicketAsync("ty", y, 1, Start.AddHours(1), default);
        await store.SubmitRunAsync(new string('0', 24), x, [0], [1], Start, default);
        for (var i = 1; i <= 5; i++) await store.SubmitRunAsync($"{i:x24}", y, [(byte)i], [1], Start, default);
        var (cx, cy) = (await store.ClaimAsync(default), await store.ClaimAsync(default));
        Assert.Equal((x, y), (cx!.Run.AccountId, cy!.Run.AccountId));

        // x's verdict, first of the batch's second part, waits on x's account.
        await using var holdX = new NpgsqlConnection(database);
        await holdX.OpenAsync();
        var xTx = await holdX.BeginTransactionAsync();
        await using (var lockX = new NpgsqlCommand($"SELECT 1 FROM accounts WHERE id = '{x}' FOR UPDATE", holdX, xTx)) await lockX.ExecuteScalarAsync();
        var (verdict, sixth) = await GatheredTogetherAsync(store, database, "z", () =>
            (cx.CompleteAsync(Scored(1), default), store.SubmitRunAsync(new string('6', 24), y, [6], [1], Start, "ty", null, 5, default)));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await WaitingOnLocksAsync(database) < 1)
        {
            Assert.True(DateTime.UtcNow < deadline, "x's verdict did not wait");
            await Task.Delay(5);
        }
        // Meanwhile one of y's five is decided: y is under its cap again.
        Assert.NotNull(await cy.CompleteAsync(Scored(2), default));
        await xTx.CommitAsync();

        Assert.NotNull(await verdict);
        var stored = (await sixth)!;
        Assert.Equal((LeaderboardApi.Pending, true), (stored.Status, stored.Created));
        await cx.DisposeAsync();
        await cy.DisposeAsync();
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
