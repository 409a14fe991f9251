/*
 * Checks the parts of the server that matter once it faces the internet: client addresses behind a
 * proxy, crafted cursors, ticket keys, a database that stops taking writes, file modes, secrets
 * read from files, and response headers. Most tests start a TestServer with a few settings and
 * judge it by its HTTP answers, its log or its refusal to start; the cursor test uses a SQLite
 * store directly, and the password test only builds settings. Proxied and From work as a pair to
 * imitate players behind one proxy, and ReadOnly switches a PostgreSQL database between taking and
 * refusing writes.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>What a server hosted in public needs beyond its API: proxies, health, keys, files and headers.</summary>
public class PublicHostingTests
{
    public static TheoryData<string> Stores => Support.Stores.All();

    /// <summary>Every connection seems to come from a proxy on another host.</summary>
    sealed class BehindProxy(IPAddress proxy) : IStartupFilter
    {
        /// <summary>
        /// The middleware is registered before next(app) adds the server's own pipeline, so the
        /// address is already replaced when forwarded headers and rate limits are handled.
        /// Registered after it, the server would see the test client's real connection.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, following) => { context.Connection.RemoteIpAddress = proxy; return following(context); });
            next(app);
        };
    }

    /// <summary>
    /// Starts a server that allows three requests a minute and sees each connection as coming from
    /// 10.1.2.3. The extra settings are applied last, so they win over the limit set here if they
    /// use the same key.
    /// </summary>
    static Task<TestServer> Proxied(params (string Key, string Value)[] extra)
    {
        var settings = new Dictionary<string, string> { ["Leaderboard:RateLimits:RequestsPerMinute"] = "3" };
        foreach (var (k, v) in extra) settings[k] = v;
        return TestServer.StartAsync(settings: settings, configure: b => b.Services.AddTransient<IStartupFilter>(_ => new BehindProxy(IPAddress.Parse("10.1.2.3"))));
    }

    /// <summary>
    /// Sends the requests one after another, so the status codes come back in the order in which
    /// they were counted against the limit.
    /// </summary>
    static async Task<HttpStatusCode[]> From(TestServer server, string player, int requests)
    {
        var codes = new HttpStatusCode[requests];
        for (var i = 0; i < requests; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, LeaderboardApi.Top(LeaderboardApi.AllTime, 5));
            request.Headers.Add("X-Forwarded-For", player);
            codes[i] = (await server.Client.SendAsync(request)).StatusCode;
        }
        return codes;
    }

    [Fact]
    public async Task Behind_a_proxy_on_another_host_each_player_gets_a_bucket_of_their_own_once_its_network_is_named()
    {
        await using (var unnamed = await Proxied())
        {
            Assert.All(await From(unnamed, "198.51.100.1", 3), c => Assert.Equal(HttpStatusCode.OK, c));
            // Not trusted: the proxy's address is everyone's.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await From(unnamed, "198.51.100.2", 1))[0]);
        }
        await using var named = await Proxied(("Leaderboard:Proxy:KnownNetworks", "10.0.0.0/8"));
        Assert.All(await From(named, "198.51.100.1", 3), c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.All(await From(named, "198.51.100.2", 3), c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await From(named, "198.51.100.1", 1))[0]);
        // Health is asked often by the host's own checks: never limited, and HEAD will do.
        for (var i = 0; i < 10; i++) Assert.Equal("ok", await named.Client.GetStringAsync(LeaderboardApi.Health));
        Assert.Equal(HttpStatusCode.OK, (await named.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, LeaderboardApi.Health))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await named.Client.GetAsync(LeaderboardApi.Health + "/live")).StatusCode);
    }

    [Fact]
    public async Task A_crafted_cursor_cannot_set_the_ranks_of_the_page_after_it()
    {
        using var folder = new TempFolder();
        await using var store = new SqliteLeaderboardStore(folder.File("board.db"));
        await store.MigrateAsync();
        var at = new DateTimeOffset(2026, 12, 21, 10, 0, 0, TimeSpan.Zero);
        // Each run is submitted, claimed and completed before the next, so the claim can only be
        // the run just sent. The scores go from 100 down to 96 without ties, which gives five
        // entries in a known order.
        for (var i = 0; i < 5; i++)
        {
            var id = $"{i:x24}";
            await store.CreateAccountAsync(id, "C" + i, new byte[32], at, default);
            var run = await store.SubmitRunAsync($"{i + 100:x24}", id, [(byte)i], [1], at.AddSeconds(i), default);
            await using var claim = await store.ClaimAsync(default);
            await claim!.CompleteAsync(new RunOutcome(true, 100 - i, 10, null, null), default);
        }
        // A first page of two entries yields the cursor that continues after rank 2.
        var second = (await store.TopAsync(LeaderboardApi.AllTime, 2, null, default)).Next!;
        // One rank at the edge of overflow, one too low and one too high; the rest of the cursor
        // stays genuine.
        foreach (var rank in new[] { long.MaxValue, 1L, 40L })
        {
            // Goes through Encode and TryDecode as a cursor sent by a client would. Should
            // decoding give null, the page would start from the top and the assertion below would
            // fail.
            var crafted = BoardCursor.TryDecode((second with { Rank = rank }).Encode())!;
            var page = await store.TopAsync(LeaderboardApi.AllTime, 10, crafted, default);
            // The page has room for ten, so it holds the three entries left, and their ranks must
            // come from the board and not from the cursor.
            Assert.Equal([3L, 4L, 5L], page.Entries.Select(e => e.Rank));
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_second_server_with_another_ticket_key_on_the_same_database_refuses_to_start(string store)
    {
        // The servers below share this folder as well as the database. When database is null, as
        // for SQLite, the folder is what carries the data from one server to the next.
        using var folder = new TempFolder();
        var database = store == Support.Stores.Postgres ? await Postgres.NewDatabaseAsync() : null;
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The first server is disposed before the next one starts, so the refusal comes from what
        // it left behind and not from two servers running at once.
        await using (var first = await TestServer.StartAsync(database, dataDir: folder.Path, settings: new Dictionary<string, string> { ["Leaderboard:TicketKey"] = key }))
            await first.CreateAccountAsync("First");
        var other = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var refused = await Assert.ThrowsAsync<LeaderboardSetupException>(() =>
            TestServer.StartAsync(database, dataDir: folder.Path, settings: new Dictionary<string, string> { ["Leaderboard:TicketKey"] = other }));
        Assert.Contains("another key", refused.Message);
        // The message may say that the keys differ, but must not print the key already in use.
        Assert.DoesNotContain(key, refused.Message);
        // Starting again with the first key must still work: the refused start has not changed
        // which key the database belongs to.
        await using var same = await TestServer.StartAsync(database, dataDir: folder.Path, settings: new Dictionary<string, string> { ["Leaderboard:TicketKey"] = key });
    }

    [PostgresFact]
    public async Task A_store_that_takes_no_writes_is_not_ready_and_its_failures_are_told_once_without_a_stack_trace()
    {
        // A database of its own, because the read-only switch acts on the whole database and ends
        // its sessions.
        var database = await Postgres.NewDatabaseAsync();
        var name = new NpgsqlConnectionStringBuilder(database).Database!;
        // The switch is made from the "postgres" database, so that ending the sessions of the test
        // database does not end the one doing it.
        var admin = new NpgsqlConnectionStringBuilder(database) { Database = "postgres" }.ToString();
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(database, configure: b => b.Logging.AddProvider(log));
        Assert.Equal("ok", await server.Client.GetStringAsync(LeaderboardApi.Health));

        await ReadOnly(admin, name, true);
        for (var i = 0; i < 30; i++)
        {
            // A refused write must reach the player as 503 with an error body, so that a client
            // can tell a store in trouble from a bad request.
            var made = await server.Client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("W" + i), LeaderboardJson.Default.CreateAccountRequest);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, made.StatusCode);
            Assert.Contains("\"error\"", await made.Content.ReadAsStringAsync());
        }
        // Health does more than read here: the store can still answer queries, yet it must report
        // 503. The /live address stays at 200, since the process itself is running.
        var health = await server.Client.GetAsync(LeaderboardApi.Health);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("does not take writes", await health.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(LeaderboardApi.Health + "/live")).StatusCode);

        // Thirty refused writes are one run of failures, told once.
        List<string> Warnings() => log.Lines.Where(l => l.StartsWith("Warning") || l.StartsWith("Error") || l.StartsWith("Critical")).ToList();
        // A copy taken before writes return; Warnings reads the log afresh on each call, so the
        // later call also sees the recovery.
        var during = Warnings();
        // Written as Assert.True with a count so that a failure prints the warnings themselves.
        Assert.True(1 == during.Count(l => l.Contains("The store is failing")), string.Join("\n", during));
        // Leaves room for one line besides the one about the store.
        Assert.True(during.Count <= 2, string.Join("\n", during));

        await ReadOnly(admin, name, false);
        // Each idle connection of the old pool that the database ended fails once when next used; how many there
        // are depends on timing, so health is asked until it answers ok, within a bound.
        var healthy = false;
        // Stops at the first OK and gives up after 20 tries.
        for (var i = 0; i < 20 && !healthy; i++)
            healthy = (await server.Client.GetAsync(LeaderboardApi.Health)).StatusCode == HttpStatusCode.OK;
        Assert.True(healthy);
        var warnings = Warnings();
        var failing = warnings.Count(l => l.Contains("The store is failing"));
        // Every run of failures is told once and its end once, and nothing else is said.
        Assert.True(failing >= 1 && failing == warnings.Count(l => l.Contains("works again")), string.Join("\n", warnings));
        // Each run of failures may give two lines, its start and its end, with one more allowed
        // overall: one run permits three lines, two permit five.
        Assert.True(warnings.Count <= 2 * failing + 1, string.Join("\n", warnings));
        // Three spaces and "at" begin a frame in a .NET stack trace, so this finds a trace logged
        // at any level.
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at "));
    }

    /// <summary>
    /// Sets the default for new sessions first and ends the open ones second; in the other order, a
    /// session opened in between would keep the old setting. The name goes unquoted into ALTER
    /// DATABASE, which takes no parameters, and is compared exactly with datname, so it has to be a
    /// plain lower-case identifier.
    /// </summary>
    static async Task ReadOnly(string admin, string database, bool on)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using (var set = new NpgsqlCommand($"ALTER DATABASE {database} SET default_transaction_read_only = {(on ? "on" : "off")}", connection))
            await set.ExecuteNonQueryAsync();
        // Sessions already open keep the old setting: they go, and the server's pool opens new ones.
        await using var end = new NpgsqlCommand($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'", connection);
        await end.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_data_folder_files_are_the_owners_only_and_the_ticket_key_can_come_from_a_file()
    {
        using var secrets = new TempFolder();
        var key = RandomNumberGenerator.GetBytes(32);
        // The file ends with a newline, as text files commonly do, and the key must still be read
        // correctly.
        await File.WriteAllTextAsync(secrets.File("ticket-key"), Convert.ToBase64String(key) + "\n");
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string> { ["Leaderboard:TicketKeyFile"] = secrets.File("ticket-key") });
        var me = await server.CreateAccountAsync("Files");
        var ticket = await server.TicketAsync(me.Token);
        // A signer made here from the raw key can read the server's ticket, which proves that the
        // server signs with the key from the file.
        Assert.NotNull(new TicketSigner(key).Read(ticket.Ticket, out _));
        // File.GetUnixFileMode is not supported on Windows, so only the key is checked there.
        if (OperatingSystem.IsWindows()) return;
        // The journal is there while a connection is open, and takes the database's mode.
        foreach (var file in new[] { "leaderboard.db", "leaderboard.db-wal" }.Where(f => f == "leaderboard.db" || File.Exists(Path.Combine(server.DataDir, f))))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, file)));
    }

    [Fact]
    public void The_database_password_can_come_from_a_file_and_is_taken_as_it_is_whatever_it_holds()
    {
        using var secrets = new TempFolder();
        // Semicolon, quotes, equals sign and space have a meaning in a connection string, so
        // pasting the password in unescaped would cut it short or change other settings.
        const string password = "se;cr\"et=1 '";
        File.WriteAllText(secrets.File("database-password"), password + "\n");
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Leaderboard:DataDir"] = secrets.Path,
            ["Leaderboard:Database"] = "Host=127.0.0.1;Port=5432;Username=board;Database=board",
            ["Leaderboard:DatabasePasswordFile"] = secrets.File("database-password"),
        }).Build();
        // Parses the finished connection string with Npgsql's own builder, so the test needs no
        // database. The password must come back without the file's newline, and the other parts
        // must be unchanged.
        var given = new NpgsqlConnectionStringBuilder(LeaderboardSettings.From(config).Database);
        Assert.Equal(password, given.Password);
        Assert.Equal(("board", "board", 5432), (given.Username, given.Database, given.Port));
    }

    [Fact]
    public async Task Pages_forbid_scripts_and_sniffing_with_a_policy_that_allows_their_own_style_and_401_names_bearer()
    {
        await using var server = await TestServer.StartAsync();
        var home = await server.Client.GetAsync("/");
        var policy = home.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        Assert.Equal("nosniff", home.Headers.GetValues("X-Content-Type-Options").Single());
        // Singleline lets the dot match line breaks, and the lazy match stops at the first closing
        // tag. The text must be taken exactly as served, because a browser hashes the style
        // element's content byte for byte.
        var style = Regex.Match(await home.Content.ReadAsStringAsync(), "<style>(.*?)</style>", RegexOptions.Singleline).Groups[1].Value;
        // With default-src 'none' the page's style applies only if the policy lists its hash, so a
        // change to the style without a new hash fails here.
        Assert.Contains($"'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(style)))}'", policy);
        Assert.Equal("nosniff", (await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 5))).Headers.GetValues("X-Content-Type-Options").Single());

        // Sent without a token, so the answer must be 401 and name the scheme the client should
        // use.
        var refused = await server.Client.PostAsync(LeaderboardApi.Tickets, null);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("Bearer", refused.Headers.WwwAuthenticate.Single().Scheme);
    }
}
