/*
 * Starts the game and the server as child processes that meet only over a loopback port and their
 * data folders, and kills them at chosen moments. One test follows replays from the game's outbox
 * through a server outage and a kill to verified runs; the other lets the bot play daily attempts
 * and compares the server's database with its boards. The helpers start and poll the processes,
 * and each process started is recorded so that Dispose can end it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Services.Online;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The game and the server as the separate programs they are, on a loopback port: the game killed (SIGKILL) while
/// its runs wait in the outbox for a server that is away, then started again once the server is back.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class GameClientProcessTests : IDisposable
{
    /// <summary>
    /// Both programs are started from the test's own output folder.
    /// </summary>
    static readonly string Bin = AppContext.BaseDirectory;
    readonly TempFolder serverData = new(), gameData = new();
    /// <summary>
    /// Chosen once per test, so a restarted server comes back at the address the game has stored
    /// with its account.
    /// </summary>
    readonly int port = FreePort();
    readonly List<Process> started = new();

    /// <summary>
    /// The processes end before their data folders are deleted, as a running one would still be
    /// using its files. A process that can no longer be asked or killed is passed over, so the rest
    /// are still cleaned up.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(10_000); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        serverData.Dispose();
        gameData.Dispose();
    }

    string Url => $"http://127.0.0.1:{port}/";
    string Outbox => Path.Combine(gameData.Path, Tarnwick.Services.Online.Outbox.FolderName);

    [Fact]
    public void A_game_killed_before_its_runs_were_taken_sends_each_once_after_the_restart_and_a_second_copy_is_refused()
    {
        var server = StartServer();
        // First a session that signs in (as "Autoplay") and fetches its tickets.
        var first = StartGame(frames: 30_000);
        Assert.True(first.WaitForExit(60_000), "the first game did not finish");
        Assert.Equal(0, first.ExitCode);
        var (accountId, token) = StoredAccount();

        // The server goes away; the next session plays on the tickets it kept, and its runs wait in the outbox.
        Kill(server);
        // The first game may have left a run or two in the outbox (sent at the next start): count the second's own,
        // so the copy below starts only once the second game runs, and holds the folder.
        int leftByFirst = OutboxFiles().Length;
        // The count is relative: if the first game left one replay behind, the wait is for three
        // files, two of them from this session.
        var second = StartGame(frames: 50_000_000);
        Assert.True(Eventually(() => OutboxFiles().Length >= leftByFirst + 2), "no runs waited in the outbox");

        Assert.False(second.HasExited, $"the second game ended early ({(second.HasExited ? second.ExitCode : 0)})");
        var copy = StartGame(frames: 10);
        Assert.True(copy.WaitForExit(60_000));
        Assert.True(copy.ExitCode == 1, $"the copy exited {copy.ExitCode}; the second game {(second.HasExited ? $"had ended ({second.ExitCode})" : "still ran")}");
        Assert.Contains("Tarnwick is already running with the data folder", copy.StandardError.ReadToEnd());

        Kill(second); // between writing the outbox and any answer
        // Read after the kill, when nothing writes to the folder any more, and kept in memory
        // because the third game will empty it.
        var left = OutboxFiles().Select(File.ReadAllBytes).ToList();
        Assert.NotEmpty(left);

        // The new server gets the same port and data folder, so the account and its token from the
        // first session still hold.
        StartServer();
        var third = StartGame(frames: 50_000_000);
        Assert.True(Eventually(() => OutboxFiles().Length == 0), "the outbox was not emptied");
        Kill(third);

        // Each replay the killed game left is one run on the server, verified: sending it again finds the same run.
        using var http = new HttpClient { BaseAddress = new Uri(Url) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var runIds = left.Select(replay => Resubmit(http, replay)).ToList();
        // Different replays must lead to different runs; two of them ending in one run would make
        // the distinct count smaller.
        Assert.Equal(left.Count, runIds.Distinct().Count());
        foreach (string runId in runIds)
        {
            Assert.True(Eventually(() => Status(http, runId).Status != LeaderboardApi.Pending), $"run {runId} was never decided");
            var status = Status(http, runId);
            Assert.Equal((LeaderboardApi.Verified, accountId), (status.Status, status.AccountId));
        }
    }

    [Fact]
    public async Task The_bot_plays_daily_attempts_against_the_server_and_its_best_is_on_the_day_bots_board()
    {
        StartServer();
        var game = Start("Tarnwick.dll", "--headless", "--frames", "50000000", "--autoplay", "--daily", "--seed", "7", "--leaderboard", Url,
            "--data-dir", gameData.Path);
        // Opens the database file of the running server from this process, to watch the runs
        // without going through its HTTP interface.
        await using var store = new Store.SqliteLeaderboardStore(Path.Combine(serverData.Path, Store.SqliteLeaderboardStore.FileName));
        string? accountId = null;
        Assert.True(Eventually(() =>
        {
            // The token file appears only once the game has an account, so until then the
            // condition is simply false. The id is read once and kept.
            if (accountId is null && File.Exists(Path.Combine(gameData.Path, TokenFile.FileName))) accountId = StoredAccount().AccountId;
            return accountId is not null && store.VerifiedRunsAsync(accountId, 100, default).GetAwaiter().GetResult().Count >= 3;
        }, seconds: 240), "the bot did not have three daily attempts verified");
        Kill(game);
        // With the game dead no more runs arrive, and once none is pending the best run and the
        // board can no longer move apart.
        Assert.True(Eventually(() => store.PendingCountAsync(default).GetAwaiter().GetResult() == 0), "runs were left pending");

        var runs = await store.VerifiedRunsAsync(accountId!, 100, default);
        // Takes the list to be ordered best first; the comparison with the board entry below would
        // fail otherwise.
        var best = runs[0];
        using var http = new HttpClient { BaseAddress = new Uri(Url) };
        var day = Tarnwick.Daily.DailyCourse.Today(DateTime.UtcNow).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var twin = JsonSerializer.Deserialize(await http.GetStringAsync($"{LeaderboardApi.Boards}/daily/top?day={day}&bots=true"), LeaderboardJson.Default.BoardPage)!;
        var entry = Assert.Single(twin.Entries);
        Assert.Equal((accountId, best.Id, best.Score), (entry.AccountId, entry.RunId, (int?)entry.Score));
        // Daily attempts: every one on the day's board only, none on the all-time twin or the people's daily board.
        Assert.Empty(JsonSerializer.Deserialize(await http.GetStringAsync($"{LeaderboardApi.Boards}/all-time/top?bots=true"), LeaderboardJson.Default.BoardPage)!.Entries);
        Assert.Empty(JsonSerializer.Deserialize(await http.GetStringAsync($"{LeaderboardApi.Boards}/daily/top?day={day}"), LeaderboardJson.Default.BoardPage)!.Entries);
    }

    /// <summary>
    /// Expects 202 for a replay the server already knows just as for a new one, and returns the run
    /// id it answers with.
    /// </summary>
    static string Resubmit(HttpClient http, byte[] replay)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        using var response = http.PostAsync(LeaderboardApi.Runs, body).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return JsonSerializer.Deserialize(response.Content.ReadAsStream(), LeaderboardJson.Default.RunAccepted)!.RunId;
    }

    static RunStatus Status(HttpClient http, string runId) =>
        JsonSerializer.Deserialize(http.GetStreamAsync(LeaderboardApi.Run(runId)).GetAwaiter().GetResult(), LeaderboardJson.Default.RunStatus)!;

    (string AccountId, string Token) StoredAccount()
    {
        // Reads the first account in the file and checks its server and name, so a token for
        // anything else is not used by mistake.
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(gameData.Path, TokenFile.FileName)));
        var account = file.RootElement.GetProperty("accounts")[0];
        Assert.Equal(Url, account.GetProperty("server").GetString());
        Assert.Equal("Autoplay", account.GetProperty("name").GetString());
        return (account.GetProperty("accountId").GetString()!, account.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// The folder need not exist before the game has queued a run; that counts as no files.
    /// </summary>
    string[] OutboxFiles() => Directory.Exists(Outbox) ? Directory.GetFiles(Outbox, "*.replay") : [];

    /// <summary>
    /// Returns only when the health address answers, so callers can start a game right away. The
    /// raised limits keep the bot's fast play from being turned away.
    /// </summary>
    Process StartServer()
    {
        var server = Start("Tarnwick.Leaderboard.dll", "--urls", $"http://127.0.0.1:{port}", "--data-dir", serverData.Path, "--workers", "2",
            "--Leaderboard:RateLimits:TicketsPerMinute=100000", "--Leaderboard:RateLimits:RunsPerHour=100000",
            "--Leaderboard:RateLimits:RequestsPerMinute=100000");
        using var http = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(2) };
        Assert.True(Eventually(() =>
        {
            // A refused connection or a request over the two seconds only means that the server is
            // not up yet, so it is tried again.
            try { return http.GetAsync(LeaderboardApi.Health).GetAwaiter().GetResult().IsSuccessStatusCode; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
        }), "the server did not start");
        return server;
    }

    /// <summary>
    /// The frame count sets how a session ends: 30,000 frames run out and the game exits by itself,
    /// while 50,000,000 keep it playing until it is killed.
    /// </summary>
    Process StartGame(int frames) => Start("Tarnwick.dll", "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--autoplay", "--seed", "5", "--leaderboard", Url, "--data-dir", gameData.Path);

    Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Bin, dll));
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        started.Add(p);
        p.OutputDataReceived += (_, _) => { }; // the server's log must not fill its pipe
        p.BeginOutputReadLine();
        return p;
    }

    static void Kill(Process p)
    {
        p.Kill(entireProcessTree: true); // SIGKILL: nothing of the program runs after this
        Assert.True(p.WaitForExit(10_000));
    }

    /// <summary>
    /// Checks every 50 ms, and once more after the deadline, so a condition that came true during
    /// the last sleep still counts.
    /// </summary>
    static bool Eventually(Func<bool> condition, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused one. The listener is stopped again so that
    /// the server can bind to it.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
