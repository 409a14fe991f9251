/*
 * Exercises backup and restore of the leaderboard's SQLite database, and the copy the store makes
 * before a schema change. The first test calls the admin command in-process while submitters keep
 * posting to a test server; the restore and bad-command tests start the server program as a
 * separate process and judge it by exit code and output. The last test drives the store directly,
 * with no server. Backups are checked by opening the copied file or by serving it again, not by
 * trusting the command's own report.
 */
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Tarnwick.Leaderboard.Admin;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Xunit.Abstractions;

namespace Tarnwick.Leaderboard.Tests;

public class BackupTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Backups_taken_under_four_submitters_each_hold_every_run_answered_before_they_began()
    {
        await using var server = await TestServer.StartAsync();
        var players = new List<AccountCreated>();
        for (var p = 0; p < 4; p++) players.Add(await server.CreateAccountAsync("B" + p));
        var answered = new List<string>();
        // If the 30 seconds run out first, the backup loop ends early and the final count of 8
        // fails.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Each submitter goes on, a fresh ticket a run, until the backups are done.
        var submitters = players.Select(p => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // The remainder cycles through the recordings, so a submitter can send more runs
                // than there are recordings.
                var accepted = await server.SubmitOkAsync(p.Token, await Recordings.OnTicketAsync(server, p.AccountId, i % Recordings.Count));
                // A run id is added only once the server has accepted it. The four submitters and
                // the backup loop share this list, hence the lock.
                lock (answered) answered.Add(accepted.RunId);
            }
        })).ToList();

        var backups = 0;
        using var folder = new TempFolder();
        while (backups < 8 && !stop.IsCancellationRequested)
        {
            string[] before;
            // The snapshot has to come before the backup starts. A run answered while the copy is
            // being made may or may not be in it, so only these ids can be demanded.
            lock (answered) before = [.. answered];
            var file = folder.File($"backup-{backups}.db");
            Assert.Equal(0, await AdminCommands.RunAsync(["backup", file, "--data-dir", server.DataDir], TextWriter.Null));
            // Read-only, so the check cannot create or change the file it judges; unpooled, so
            // closing the connection releases the file before the folder is cleared away.
            await using (var copy = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
            {
                await copy.OpenAsync();
                var kept = new HashSet<string>();
                await using (var read = new SqliteCommand("SELECT id FROM runs", copy))
                await using (var rows = await read.ExecuteReaderAsync())
                    while (await rows.ReadAsync()) kept.Add(rows.GetString(0));
                // Checked one way only: the copy may well hold runs that were answered after the
                // snapshot.
                Assert.All(before, id => Assert.Contains(id, kept));
                await using var check = new SqliteCommand("PRAGMA integrity_check", copy);
                Assert.Equal("ok", await check.ExecuteScalarAsync());
            }
            backups++;
            // Gives the submitters time between copies, so that successive backups see a growing
            // database.
            await Task.Delay(300);
        }
        await stop.CancelAsync();
        // Cancelling only stops a submitter between runs, as the token is not passed to its calls.
        // Waiting here lets the last ones finish, raises a submitter's failure, and makes the list
        // readable without the lock.
        await Task.WhenAll(submitters);
        output.WriteLine($"{backups} backups while {answered.Count} runs were answered");
        Assert.Equal(8, backups);
        Assert.True(answered.Count > 100, $"{answered.Count} runs");
    }

    [Fact]
    public async Task A_backup_restored_into_an_empty_folder_serves_its_runs_and_its_tickets_still_verify()
    {
        using var folder = new TempFolder();
        var dataDir = Path.Combine(folder.Path, "data");
        var backup = folder.File("leaderboard.backup");
        AccountCreated me;
        TicketIssued ticket;
        string runId;
        using (var server = await ServerProcess.StartAsync(dataDir))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            me = (await (await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("Kept"), LeaderboardJson.Default.CreateAccountRequest))
                .Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
            http.DefaultRequestHeaders.Authorization = new("Bearer", me.Token);
            ticket = (await (await http.PostAsync(LeaderboardApi.Tickets, null)).Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketIssued))!;
            // Two tickets on purpose: this one is spent on a run before the backup, the first
            // stays unused until after the restore.
            var other = (await (await http.PostAsync(LeaderboardApi.Tickets, null)).Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketIssued))!;
            runId = (await (await TestServer.SubmitAsync(http, GameRuns.Record(other.Seed, other.Ticket))).Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!.RunId;
            // The backup is taken while the server is still running on the same data folder.
            var (code, said) = await ServerProcess.RunToEndAsync("admin", "backup", backup, "--data-dir", dataDir);
            Assert.True(code == 0, said);
        }

        var restored = Path.Combine(folder.Path, "restored");
        var (restoreCode, restoreSaid) = await ServerProcess.RunToEndAsync("admin", "restore", backup, "--data-dir", restored);
        Assert.True(restoreCode == 0, restoreSaid);
        // Not over a folder in use.
        var (again, againSaid) = await ServerProcess.RunToEndAsync("admin", "restore", backup, "--data-dir", restored);
        Assert.Equal(1, again);
        Assert.Contains("empty", againSaid);

        using var back = await ServerProcess.StartAsync(restored);
        using var client = new HttpClient { BaseAddress = back.Address };
        // The token was issued by the first server, so the calls below succeed only if the account
        // came along in the backup.
        client.DefaultRequestHeaders.Authorization = new("Bearer", me.Token);
        Assert.Equal(runId, (await client.GetFromJsonAsync(LeaderboardApi.Run(runId), LeaderboardJson.Default.RunStatus))!.RunId);
        // This run is played on the ticket kept back, which the first server signed; reaching the
        // verified status shows the restored server still accepts that signature.
        var late = (await (await TestServer.SubmitAsync(client, GameRuns.Record(ticket.Seed, ticket.Ticket))).Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!;
        Assert.Equal(LeaderboardApi.Verified, (await TestServer.DecidedAsync(client, late.RunId, TimeSpan.FromSeconds(30))).Status);
    }

    /// <summary>
    /// Each row gives the words after "admin", the exit code and a piece of the message. Code 2
    /// goes with a command line that is wrong in itself, 1 with a well-formed one that cannot be
    /// carried out.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommands => new()
    {
        { [], 2, "admin backup FILE" },
        { ["frobnicate"], 2, "No admin command" },
        { ["backup"], 2, "Usage: admin backup FILE" },
        { ["restore", "/nonexistent/backup.db", "--data-dir", "/tmp/tarnwick-no-such-restore"], 1, "No backup" },
    };

    [Theory, MemberData(nameof(BadCommands))]
    public async Task Admin_command_lines_that_cannot_work_say_why_in_a_line(string[] args, int code, string says)
    {
        var (exit, said) = await ServerProcess.RunToEndAsync(["admin", .. args]);
        Assert.Equal(code, exit);
        Assert.Contains(says, said);
        // The text that begins a .NET stack frame: an exception printed whole would fail here.
        Assert.DoesNotContain("   at ", said);
    }

    [Fact]
    public async Task The_server_backs_the_database_up_before_changing_its_schema()
    {
        using var folder = new TempFolder();
        var path = folder.File(SqliteLeaderboardStore.FileName);
        await using (var store = new SqliteLeaderboardStore(path)) await store.MigrateAsync();
        await using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await db.OpenAsync();
            // The file is fully migrated, so turning its version back to 2 is enough to give the
            // next migration steps to run.
            await using var back = new SqliteCommand("UPDATE schema_version SET version = 2", db);
            await back.ExecuteNonQueryAsync();
        }
        // An older schema: the next start copies it first. (Step 3's tables already there make the step fail, which
        // is what shows that the copy is taken before any step runs.)
        await using (var store = new SqliteLeaderboardStore(path))
            await Assert.ThrowsAnyAsync<SqliteException>(() => store.MigrateAsync());
        // The copy's name carries the version the file had before the migration, here 2.
        Assert.True(File.Exists(path + ".schema-2.bak"));
    }
}
