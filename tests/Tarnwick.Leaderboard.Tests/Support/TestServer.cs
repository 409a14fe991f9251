/*
 * Hosts the leaderboard server inside the test process and wraps the calls that tests make to it.
 * StartAsync builds the command line, starts the application on a port the system picks and hands
 * back the wrapper with its address. A typical test then creates an account, gets or mints a
 * ticket, submits a replay and polls with DecidedAsync until a worker has judged it. Store, Signer
 * and Services come from the server's own container, so a test can look behind the HTTP API at the
 * same objects the server uses.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>The real server in this process, listening on a loopback port of its own, on SQLite in a temporary
/// folder or on a fresh PostgreSQL database. Rate limits are out of the way unless a test sets them.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly TempFolder folder;

    TestServer(WebApplication app, TempFolder folder, Uri address, string? database)
    {
        Database = database;
        this.app = app;
        this.folder = folder;
        Address = address;
        // Has to come after Address is set, because NewClient reads it for the base address.
        Client = NewClient();
    }

    public Uri Address { get; }
    public HttpClient Client { get; }
    public string DataDir => folder.Path;

    /// <summary>The PostgreSQL connection string, or null on SQLite.</summary>
    public string? Database { get; }

    /// <summary>"admin COMMAND ..." on this server's database, in this process: its exit code and what it printed.</summary>
    public async Task<(int Code, string Output)> AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        // The options are put after the command's own arguments, and point it at the database this
        // server was started with.
        string[] options = Database is null ? ["--data-dir", DataDir] : ["--data-dir", DataDir, "--database", Database];
        var code = await Admin.AdminCommands.RunAsync([.. args, .. options], output);
        return (code, output.ToString());
    }
    public LeaderboardStore Store => app.Services.GetRequiredService<LeaderboardStore>();
    public IServiceProvider Services => app.Services;
    public TicketSigner Signer => app.Services.GetRequiredService<TicketSigner>();

    public static async Task<TestServer> StartAsync(string? database = null, IDictionary<string, string>? settings = null,
        TimeProvider? clock = null, string? dataDir = null, Action<WebApplicationBuilder>? configure = null)
    {
        var folder = new TempFolder();
        // Port 0 lets the system choose, so many servers can run side by side; the real port is
        // read back after the start.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir ?? folder.Path, "--workers", "3" };
        if (database is not null) args.AddRange(["--database", database]);
        var all = new Dictionary<string, string>
        {
            ["Leaderboard:RateLimits:TicketsPerMinute"] = "1000000",
            ["Leaderboard:RateLimits:RunsPerHour"] = "1000000",
            ["Leaderboard:RateLimits:AccountsPerHour"] = "1000000",
            ["Leaderboard:RateLimits:RequestsPerMinute"] = "1000000",
            ["Leaderboard:Runs:MaxPendingPerAccount"] = "1000000",
            // Review has tests of its own; elsewhere a verified run ranks at once.
            ["Leaderboard:Review:TopPlaces"] = "0",
        };
        // Overwrites the defaults by key before anything becomes an argument, so a test that
        // passes RequestsPerMinute as "5" sends that value alone and not the 1000000 as well.
        foreach (var (k, v) in settings ?? new Dictionary<string, string>()) all[k] = v;
        foreach (var (k, v) in all) args.Add($"--{k}={v}");
        var app = LeaderboardServer.Build([.. args], b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            if (clock is not null) b.Services.AddSingleton(clock);
            configure?.Invoke(b);
        });
        await app.StartAsync();
        // Read only after StartAsync: until the server has bound its socket, the port chosen for 0
        // isn't known.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, folder, new Uri(address), database);
    }

    /// <summary>
    /// Makes a new client on each call, so tokens never mix: one test can act as several accounts,
    /// or as nobody when the token is null.
    /// </summary>
    public HttpClient NewClient(string? token = null)
    {
        var client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(60) };
        if (token is not null) client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    public async Task<AccountCreated> CreateAccountAsync(string name = "Player")
    {
        var response = await Client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest(name), LeaderboardJson.Default.CreateAccountRequest);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
    }

    /// <summary>
    /// Goes through the API, so the server picks the seed; MintTicketAsync is for tests that need
    /// the ticket to fit a recording.
    /// </summary>
    public async Task<TicketIssued> TicketAsync(string token)
    {
        var response = await NewClient(token).PostAsync(LeaderboardApi.Tickets, null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketIssued))!;
    }

    /// <summary>A ticket for a seed the test chooses (so one recording can serve many runs): made as the server makes them.</summary>
    public async Task<string> MintTicketAsync(string accountId, long seed, TimeSpan? lifetime = null)
    {
        // The id is the first 24 of a GUID's 32 hex digits. The trip through Unix seconds drops
        // the fraction, 12:00:00.7 becoming 12:00:00, so the store and the signed ticket hold the
        // same whole second. A negative lifetime gives a ticket that has already expired.
        var claims = new TicketClaims(Guid.NewGuid().ToString("N")[..24], accountId, seed,
            DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.Add(lifetime ?? TimeSpan.FromDays(7)).ToUnixTimeSeconds()));
        // Signing alone isn't how the server's tickets come about: the ticket is also stored, and
        // that happens before the caller can submit anything on it.
        await Store.AddTicketAsync(claims.TicketId, accountId, seed, claims.ExpiresAt, default);
        return Signer.Sign(claims);
    }

    /// <summary>
    /// Returns the response unjudged, so that tests can look at refusals too; SubmitOkAsync is the
    /// variant that insists on a 202.
    /// </summary>
    public static async Task<HttpResponseMessage> SubmitAsync(HttpClient client, byte[] replay)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        return await client.PostAsync(LeaderboardApi.Runs, content);
    }

    public async Task<RunAccepted> SubmitOkAsync(string token, byte[] replay)
    {
        var response = await SubmitAsync(NewClient(token), replay);
        // The message is built even when the check passes, so the body is read here and again
        // below; that works because PostAsync has buffered it.
        Assert.True(response.StatusCode == HttpStatusCode.Accepted, $"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!;
    }

    /// <summary>The run once a worker has decided it.</summary>
    public Task<RunStatus> DecidedAsync(string runId, string token, TimeSpan? within = null) => DecidedAsync(NewClient(token), runId, within);

    /// <summary>The same through a client of the caller's (a server process's, say).</summary>
    public static async Task<RunStatus> DecidedAsync(HttpClient client, string runId, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            var status = (await client.GetFromJsonAsync(LeaderboardApi.Run(runId), LeaderboardJson.Default.RunStatus))!;
            // Any status but pending ends the wait, so held and rejected runs come back too and
            // the caller has to check which it got.
            if (status.Status != LeaderboardApi.Pending) return status;
            // Checked after the fetch, so the status is read at least once however short the time
            // allowed. Past the deadline the test fails with the run's id instead of polling for
            // ever.
            Assert.True(DateTime.UtcNow < until, $"run {runId} still pending");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops and is disposed before its folder goes, since on SQLite the database
        // files in there are in use until then.
        await app.StopAsync();
        await app.DisposeAsync();
        Client.Dispose();
        folder.Dispose();
    }
}
