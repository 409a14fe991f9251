/*
 * Checks how the server starts, what it refuses and what it logs. One test hosts it in process,
 * one talks to a live child process over HTTP, and the refusal tests run a child process to its
 * end and read its exit code and output. A refusal must give exit code 1, a telling fragment and,
 * in most of these tests, no stack trace. Data goes to temp folders, and the live servers ask for
 * port 0 or a port of their own, except where a taken port is the point.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class HostingTests
{
    [Fact]
    public async Task The_server_hosts_in_process_under_WebApplicationFactory_with_its_options_and_OpenAPI_document()
    {
        using var folder = new TempFolder();
        // The setting moves the database into the temp folder, where the file check below looks
        // for it. Disposal runs in reverse order, so the server is gone before its folder.
        await using var factory = new WebApplicationFactory<ServerProgram>().WithWebHostBuilder(b => b.UseSetting("Leaderboard:DataDir", folder.Path));
        using var client = factory.CreateClient();
        Assert.Equal("ok", await client.GetStringAsync(LeaderboardApi.Health));
        var made = await client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("Ann"), LeaderboardJson.Default.CreateAccountRequest);
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        Assert.True(File.Exists(folder.File("leaderboard.db")));
        var openApi = await client.GetStringAsync("/openapi/v1.json");
        // The closing quote makes each check an exact key: "/v1/runs/{runId}" is not satisfied by
        // "/v1/runs/{runId}/replay".
        foreach (var path in new[] { LeaderboardApi.Accounts, LeaderboardApi.Me, LeaderboardApi.Tickets, LeaderboardApi.Runs,
                     "/v1/runs/{runId}", "/v1/runs/{runId}/replay", "/v1/boards/{board}/top", "/v1/boards/{board}/around/{accountId}", "/v1/boards/{board}/accounts/{accountId}" })
            Assert.Contains($"\"{path}\"", openApi);
    }

    [Fact]
    public async Task A_server_process_verifies_runs_without_loading_any_desktop_library()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.Path);
        using var http = new HttpClient { BaseAddress = server.Address };
        var made = await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("Ann"), LeaderboardJson.Default.CreateAccountRequest);
        var account = (await made.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", account.Token);
        var ticket = (await (await http.PostAsync(LeaderboardApi.Tickets, null)).Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketIssued))!;
        // The run is recorded on the seed and ticket just issued, so the upload matches what the
        // server handed to this account.
        var content = new ByteArrayContent(GameRuns.Record(ticket.Seed, ticket.Ticket));
        content.Headers.ContentType = new(LeaderboardApi.ReplayMediaType);
        var run = (await (await http.PostAsync(LeaderboardApi.Runs, content)).Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!;
        // The verdict must be in before the process is inspected: libraries load on first use, so
        // an earlier look could miss one that verifying pulls in.
        Assert.Equal(LeaderboardApi.Verified, (await TestServer.DecidedAsync(http, run.RunId, TimeSpan.FromSeconds(30))).Status);

        // Linux lists the files mapped into a process here, native libraries and assemblies alike,
        // so this test needs Linux.
        var maps = await File.ReadAllTextAsync($"/proc/{server.Id}/maps");
        foreach (var desktop in new[] { "raylib", "libglfw", "libasound", "libGL", "libX11" }) Assert.DoesNotContain(desktop, maps);
        // The counterpart of the absences above: the verifier's assembly does show up, so the
        // listing can reveal what was loaded.
        Assert.Contains(typeof(Tarnwick.Replays.ReplayVerifier).Assembly.GetName().Name + ".dll", maps);
        // The server's build carries the game's code but none of raylib's native libraries.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(ServerProcess.ServerDll)!, "*raylib*", SearchOption.AllDirectories));
        // It carries the game's library, not the game: its build names no game launcher among what it depends on.
        var deps = await File.ReadAllTextAsync(Path.ChangeExtension(ServerProcess.ServerDll, ".deps.json"));
        // Libraries are keyed as name/version in this file. The slash keeps "Tarnwick/" from
        // matching "Tarnwick.Game/".
        Assert.Contains("\"Tarnwick.Game/", deps);
        Assert.DoesNotContain("\"Tarnwick/", deps);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment the output must contain. The rows cover unusable
    /// values, such as a /99 prefix on an IPv4 network or a folder beneath the file /proc/version,
    /// and misspelled names at several depths.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--database", "this is = not ; a connection string;;="], "--database" },
        { ["--database", "Host=127.0.0.1;Port=1;Username=nobody;Database=none;Timeout=2"], "database" },
        { ["--workers", "zero"], "--workers" },
        { ["--ticket-key", "c2hvcnQ="], "ticket key" },
        { ["--data-dir", "/proc/version/inside"], "data folder" },
        // A mistyped option must not start a server on the default folder as if nothing were wrong.
        { ["--datadir", "/tmp/elsewhere"], "--datadir" },
        { ["--worker=4"], "--worker" },
        { ["--Leaderboard:Workrs=2"], "Workrs" },
        { ["--Leaderboard:RateLimits:RunPerHour=2"], "RunPerHour" },
        { ["--Leaderboard:TicketKeyFile=/nonexistent/ticket-key"], "TicketKeyFile" },
        { ["--Leaderboard:Proxy:KnownNetworks=10.0.0.0/99"], "KnownNetworks" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task Bad_options_stop_the_server_with_one_clear_line(string[] args, string mentions)
    {
        // Port 0 lets the system pick a free port, so a busy port cannot be what stops the server.
        var (code, output) = await ServerProcess.RunToEndAsync([.. args, "--urls", "http://127.0.0.1:0"]);
        Assert.Equal(1, code);
        Assert.Contains(mentions, output);
        // Stack trace lines in .NET begin this way, so an unhandled exception would fail here even
        // with the right exit code.
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// The misspelled key sits only in the file, so its full path in the output proves that the
    /// file in the working folder was read.
    /// </summary>
    [Fact]
    public async Task Appsettings_json_is_read_from_the_folder_the_server_is_started_in_and_its_unknown_keys_are_refused()
    {
        using var folder = new TempFolder();
        await File.WriteAllTextAsync(folder.File("appsettings.json"), """{ "Leaderboard": { "Workrs": 2 } }""");
        var (code, output) = await ServerProcess.RunToEndInAsync(folder.Path, "--urls", "http://127.0.0.1:0", "--data-dir", folder.File("data"));
        Assert.Equal(1, code);
        Assert.Contains("Leaderboard:Workrs", output);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// The file says -2, the environment -1 and the command line, when used, 0. The message names 0
    /// in the first row and -1 in the second, so -2 loses both times.
    /// </summary>
    [Theory]
    [InlineData(true, "not 0")]
    [InlineData(false, "not -1")]
    public async Task The_command_line_wins_over_the_environment_which_wins_over_appsettings_json(bool onCommandLine, string told)
    {
        // Each source names a worker count the check refuses, so the one line says which source won.
        using var folder = new TempFolder();
        await File.WriteAllTextAsync(folder.File("appsettings.json"), """{ "Leaderboard": { "Workers": -2 } }""");
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", folder.File("data"), .. onCommandLine ? new[] { "--workers", "0" } : []];
        // A double underscore in an environment variable stands for the colon of a configuration
        // key, so this sets Leaderboard:Workers.
        var (code, output) = await ServerProcess.RunToEndInAsync(folder.Path, new Dictionary<string, string> { ["Leaderboard__Workers"] = "-1" }, args);
        Assert.Equal(1, code);
        Assert.Contains("--workers must be a whole number of at least 1, " + told + ".", output);
    }

    [Fact]
    public async Task A_taken_port_stops_the_server_with_one_clear_line()
    {
        using var folder = new TempFolder();
        // The listener holds a port of the system's choosing for the whole test. The number is
        // known only after Start, so it is read afterwards.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = await ServerProcess.RunToEndAsync("--data-dir", folder.Path, "--urls", $"http://127.0.0.1:{port}");
        Assert.Equal(1, code);
        Assert.Contains("Cannot listen", output);
        Assert.DoesNotContain("   at ", output);
    }
}

public class TokenLogTests
{
    [Fact]
    public async Task Tokens_reach_no_log_line_at_any_level()
    {
        // Collects what the server logs while a token is used on good requests, on the account's
        // deletion and in a spoiled form.
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(configure: b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            // A filter rule that matches a category overrides the minimum level, so the
            // framework's own category is opened up separately.
            b.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
            b.Logging.AddProvider(log);
        });
        var account = await server.CreateAccountAsync("Ann");
        var ticket = await server.TicketAsync(account.Token);
        var run = await server.SubmitOkAsync(account.Token, GameRuns.Record(ticket.Seed, ticket.Ticket));
        await server.DecidedAsync(run.RunId, account.Token);
        await server.NewClient(account.Token).DeleteAsync(LeaderboardApi.Me);
        // The spoiled token takes the refusal path. It still contains the whole secret, so a log
        // line quoting it would be caught as well.
        await server.NewClient(account.Token + "x").PostAsync(LeaderboardApi.Tickets, null);

        // Without this, a log that captured nothing would pass the search below.
        Assert.True(log.Lines.Count > 20, "the server logged at the levels asked");
        // Only the part after the first dot is searched for: "ab.cd" would give "cd". The part
        // before it may appear in the log without failing the test.
        var secret = account.Token[(account.Token.IndexOf('.') + 1)..];
        Assert.DoesNotContain(log.Lines, line => line.Contains(secret));
    }
}
