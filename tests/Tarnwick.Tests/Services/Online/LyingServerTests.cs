/*
 * Plays the signed-in game over real loopback sockets against LyingServer, which answers with a
 * planted fault or passes the request on to the in-memory leaderboard. A test plants faults,
 * usually queues runs, steps the game with Until or Wait, and ends with AfterEveryCase, which
 * compares the queued runs with what the leaderboard took and what the outbox still holds. A test
 * in which a run rightly breaks that balance clears the queued list first. Terminal captures the
 * console for the whole test, and ReadOnlyFolder makes the outbox folder unwritable for one of
 * them.
 */
using System.Security.Cryptography;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Logging;
using Tarnwick.Services.Online;
using Tarnwick.Tests.Support;
using static Tarnwick.Tests.Services.Online.LyingServer;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// The game signed in to the leaderboard through a loopback server that fails or lies on the way: a proxy's
/// pages, redirects, a trickle, hostile texts. After every case the outbox holds every run the leaderboard did
/// not take, leaderboard.json holds the account, and the terminal got no control character but newlines.
/// </summary>
public sealed class LyingServerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so the console is already captured
    /// when the log that echoes to it is made.
    /// </summary>
    readonly Terminal terminal = new();
    readonly LyingServer server = new();
    readonly TempFolder logFolder = new();
    readonly FileLog fileLog;
    readonly OnlineFixture f;
    /// <summary>
    /// The runs AfterEveryCase must account for. Queue fills it; clear it only when a run may be
    /// missing from both the leaderboard and the outbox.
    /// </summary>
    readonly List<byte[]> queued = new();

    public LyingServerTests()
    {
        fileLog = new FileLog(logFolder.File("tarnwick.log"), ConsoleEcho.All);
        // The fixture gets the same leaderboard that stands behind the lying server, but the lying
        // server's address, so requests meet the faults while Took still tells what really
        // arrived.
        f = new OnlineFixture(server.Real, address: server.Address, sockets: true, log: fileLog);
        Assert.True(f.SignIn());
        B.DebugLog = true;
    }

    /// <summary>
    /// The game goes first because it still uses the server and the log, the log before the folder
    /// its file is in, and the terminal last so that late output is still captured. The log may
    /// already have been closed by AfterEveryCase.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
        fileLog.Dispose();
        logFolder.Dispose();
        terminal.Dispose();
    }

    OnlineGameServices B => f.Backend;

    /// <summary>
    /// The number ends the content as two bytes, low byte first, so 9 gives 09 00 and different
    /// numbers give different digests. The bytes are no readable replay; the tests only follow
    /// whether they are sent, kept or refused.
    /// </summary>
    byte[] Queue(int n, int score = 40)
    {
        byte[] replay = [.. "replay"u8, (byte)n, (byte)(n >> 8)];
        queued.Add(replay);
        Assert.True(B.QueueRun(replay, score));
        return replay;
    }

    /// <summary>
    /// The first 16 hex digits, 8 bytes, of the SHA-256 hash. This must match how the outbox names
    /// its items, or waiting runs would look lost.
    /// </summary>
    static string Digest(byte[] replay) => Convert.ToHexStringLower(SHA256.HashData(replay))[..16];

    /// <summary>
    /// Call it last, since it closes the log. A run may be both taken and still waiting; only one
    /// that is in neither place fails.
    /// </summary>
    void AfterEveryCase()
    {
        var waiting = B.Outbox.Items().Select(i => i.Digest).ToHashSet();
        foreach (var run in queued)
            if (!server.Real.Took(run)) Assert.True(waiting.Contains(Digest(run)), "a run the leaderboard did not take left the outbox");
        // A new TokenFile reads the account from disk, so this doesn't pass merely because the
        // running game remembers it.
        Assert.NotNull(new TokenFile(f.Folder, new MemoryLog()).For(B.Server));
        fileLog.Dispose(); // what it had to say is said
        terminal.AssertClean();
    }

    static Raw Page(int status) => new(status, "text/html", $"<html><body><h1>{status}</h1>Access denied by the hotel portal</body></html>");

    /// <summary>
    /// The JSON error form the leaderboard uses. With another content type the same words must not
    /// count as the leaderboard's own.
    /// </summary>
    static Raw Own(int status, string error, string type = "application/json") =>
        new(status, type, System.Text.Json.JsonSerializer.Serialize(new { error }));

    [Fact]
    public void A_trickling_answer_leaves_the_board_screen_loading_inside_itself_and_closable()
    {
        server.Add(new Fault("GET", LeaderboardApi.Boards, new Trickle()));
        OnlineFixture.Platform.ShowLeaderboards();
        // The steps sleep for about 60 ms in all, while the trickle sends one byte a second, so
        // the answer is still unfinished when the notice is checked.
        for (int i = 0; i < 30; i++) { f.Host.Step(); Thread.Sleep(2); }
        Assert.Equal(OnlineLeaderboardScreen.LoadingNotice, B.Screen.Notice);
        f.Host.Script.Press(Tarnwick.Platform.Core.Key.Escape);
        f.Host.Step(2);
        Assert.False(B.Screen.IsOpen);
        AfterEveryCase();
    }

    [Theory]
    [InlineData(403, false)] // a proxy's page
    [InlineData(401, false)] // what another origin says after a redirect dropped the key
    [InlineData(401, true)]  // the server's own, once: a restart, a hiccup
    public void One_refusal_of_the_key_forgets_nothing(int status, bool own)
    {
        Assert.True(f.Until(() => B.HasTicket));
        var answer = own ? Own(status, "A valid \"Authorization: Bearer TOKEN\" header is needed.") : Page(status);
        // The leaderboard's own refusal comes once and the next try passes. A page has no limit
        // and stays in the way until Clear.
        server.Add(new Fault("POST", LeaderboardApi.Runs, answer, Times: own ? 1 : null));
        if (!own) server.Add(new Fault("POST", LeaderboardApi.Tickets, answer));
        // Compared later, because staying signed in would also be true of a new account made in
        // silence.
        string me = B.PlayerId;
        var run = Queue(1);
        f.Wait(8);
        Assert.True(B.IsSignedIn);
        Assert.Equal(me, B.PlayerId);
        server.Clear();
        Assert.True(f.Until(() => server.Real.Took(run), 40));
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0));
        AfterEveryCase();
    }

    [Fact]
    public void An_account_the_server_twice_says_is_gone_is_let_go_but_its_runs_wait_for_it()
    {
        // No fault is planted: the refusals come from the leaderboard itself, which no longer
        // knows the account.
        server.Real.ForgetAccounts();
        var run = Queue(2);
        Assert.True(f.Until(() => !B.IsSignedIn, 40));
        Assert.Single(B.Outbox.Items());
        Assert.True(f.SignIn()); // a new account
        f.Wait(8);
        // The run was played on the old account's ticket: the new account never sends it.
        Assert.False(server.Real.Took(run));
        Assert.Single(B.Outbox.Items());
        AfterEveryCase();
    }

    [Theory]
    [InlineData(413, "text/html")]
    [InlineData(400, "text/html")]
    [InlineData(502, "text/html")]
    [InlineData(400, "text/plain")] // the server's words, but not said as the server says them
    public void Only_the_servers_own_refusal_takes_a_run_out_of_the_outbox(int status, string type)
    {
        // The text/plain row carries the same JSON as a real refusal, so the content type alone
        // makes the difference.
        var answer = type == "text/html" ? Page(status) : Own(status, "the replay is damaged", type);
        server.Add(new Fault("POST", LeaderboardApi.Runs, answer));
        Queue(3);
        f.Wait(6);
        Assert.Single(B.Outbox.Items());
        Assert.Empty(B.Uploads.Of(B.Server, B.PlayerId));

        // The first matching fault wins and the earlier one has no limit, so the new one would
        // never be reached without this.
        server.Clear();
        server.Add(new Fault("POST", LeaderboardApi.Runs, Own(400, "the replay is damaged", "application/problem+json")));
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 40));
        var record = Assert.Single(B.Uploads.Of(B.Server, B.PlayerId));
        Assert.Equal((LeaderboardApi.Rejected, "the replay is damaged"), (record.Status, record.Reason));
        queued.Clear(); // refused by the leaderboard itself: that run is rightly gone
        AfterEveryCase();
    }

    [Fact]
    public void A_redirect_to_another_origin_is_not_followed_and_the_player_is_told_once()
    {
        using var elsewhere = new LyingServer();
        // A 307 keeps the method and the body, so a client that followed it would post the run to
        // the other port, where Seen would show it. Another port is enough to make another origin.
        var moved = new Raw(307, "text/html", "", $"Location: {elsewhere.Address}v1/runs\r\n");
        server.Add(new Fault("POST", LeaderboardApi.Runs, moved));
        // Notices are counted from here, so those posted earlier, such as during sign-in, don't
        // disturb the result.
        int posted = f.Host.Notices.Posted;
        Queue(4);
        Queue(5);
        Assert.True(f.Until(() => f.Host.Notices.Current.Any(n => n.StartsWith("The leaderboard server has moved", StringComparison.Ordinal))));
        // Leaves time for further tries: at least two posts must have been made, with still only
        // one notice.
        f.Wait(12);
        Assert.Empty(elsewhere.Seen);
        Assert.True(server.Seen.Count(s => s == "POST " + LeaderboardApi.Runs) >= 2, "the upload was not tried again");
        Assert.Equal(2, B.Outbox.Items().Count);
        Assert.Equal(1, f.Host.Notices.Posted - posted);
        AfterEveryCase();
    }

    [Fact]
    public async Task A_redirect_within_the_server_is_followed()
    {
        // The redirect's target is a path on the same host and port that doesn't start with /old/,
        // so the second request misses this fault and reaches the leaderboard.
        server.Add(new Fault("GET", "/old/", new Raw(308, "text/html", "", $"Location: {LeaderboardApi.Boards}/all-time/top?limit=10\r\n")));
        using var client = new LeaderboardClient(new Uri(server.Address, "old/"));
        var answer = await client.Top(LeaderboardApi.AllTime, 10);
        Assert.True(answer.IsOk, answer.Reason);
        AfterEveryCase();
    }

    [Fact]
    public void Control_sequences_from_the_server_reach_neither_the_terminal_nor_the_screen()
    {
        // Holds escape sequences, a bell, backspaces, a null, a line break and U+202E, which
        // reverses the text direction. char.IsControl is false for U+202E, hence its separate
        // checks. Finding "evil" afterwards shows that the reason was cleaned and not thrown away.
        const string hostile = "\u001b[2J\u001b]0;owned\u0007 bad\b\b\b\u202Eevil\u0000 run\r\nsecond line";
        server.Add(new Fault("POST", LeaderboardApi.Runs, Own(400, hostile)));
        Queue(6);
        Assert.True(f.Until(() => B.Uploads.Of(B.Server, B.PlayerId).Count == 1, 20));
        string reason = B.Uploads.Of(B.Server, B.PlayerId)[0].Reason!;
        Assert.DoesNotContain(reason, char.IsControl);
        Assert.DoesNotContain('\u202E', reason);
        Assert.Contains("evil", reason);

        // A verdict's reason, and a replay whose simulation id carries the same.
        server.Clear();
        // The second way in: the upload itself is accepted and the text arrives with the verdict.
        // The count to wait for is 2 because run 6 was recorded as rejected too.
        server.Real.Verdict = _ => (false, 0, hostile);
        Queue(7);
        Assert.True(f.Until(() => B.Uploads.Of(B.Server, B.PlayerId).Count(u => u.Status == LeaderboardApi.Rejected) == 2, 20));
        Assert.All(B.Uploads.Of(B.Server, B.PlayerId), u => Assert.DoesNotContain(u.Reason!, char.IsControl));
        var header = new Tarnwick.Replays.ReplayHeader(Tarnwick.Replays.ReplayFile.FormatVersion, hostile, 1, hostile, DateTime.UtcNow, null, 1, 0);
        Tarnwick.Replays.ReplayWatching.WatchThenMenu(f.Host, Tarnwick.Replays.ReplayFile.Write(header, 0, []));
        f.Host.Step(2);
        Assert.All(f.Host.Notices.Current, n => Assert.DoesNotContain(n, c => char.IsControl(c) || c == '\u202E'));
        // Run 6 was refused by the planted answer, so the leaderboard never took it and the outbox
        // need not hold it.
        queued.Clear();
        AfterEveryCase();
    }

    [Fact]
    public void A_run_accepted_without_a_run_id_is_not_taken_as_sent()
    {
        // Body changes only the text: the request still reaches the leaderboard and its status is
        // kept, so the missing run id is all that is wrong.
        server.Add(new Fault("POST", LeaderboardApi.Runs, new Body("{\"runId\": null, \"status\": \"pending\"}")));
        Queue(8);
        f.Wait(6);
        Assert.Single(B.Outbox.Items());
        Assert.Empty(B.Uploads.Of(B.Server, B.PlayerId));
        queued.Clear(); // the leaderboard behind did take it, yet nothing said so in its form: it stays to be sent again
        AfterEveryCase();
    }

    [Theory]
    [InlineData("{\"entries\": null}", OnlineLeaderboardScreen.UnreadableNotice)]
    [InlineData("<html>Welcome to the hotel</html>", OnlineLeaderboardScreen.UnreadableNotice)]
    [InlineData("{\"entries\": [{\"rank\": -9223372036854775808, \"accountId\": \"a\", \"name\": \"x\", \"score\": -7, \"runId\": \"r\", \"at\": \"2026-01-01T00:00:00Z\"}]}", OnlineLeaderboardScreen.UnreadableNotice)]
    public void A_board_the_game_cannot_read_is_said_to_be_unreadable_on_the_screen(string body, string notice)
    {
        server.Add(new Fault("GET", LeaderboardApi.Boards, new Body(body)));
        OnlineFixture.Platform.ShowLeaderboards();
        // The answer comes in while frames go on, so the test waits for the loading notice to give
        // way before it compares.
        Assert.True(f.Until(() => B.Screen.Notice != OnlineLeaderboardScreen.LoadingNotice));
        Assert.Equal(notice, B.Screen.Notice);
        f.Host.Step(3); // and the frames go on
        AfterEveryCase();
    }

    [Fact]
    public void A_server_that_is_away_leaves_the_last_board_read_on_the_screen_with_its_time()
    {
        // Gives the board a known entry, by which the copy kept from the first reading can be
        // recognised after the second one fails.
        server.Real.Others.Add(("other-1", "Bea", 300));
        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(f.Until(() => B.Screen.Notice is null));
        // Closed so that showing the boards again starts a new reading, which then meets the 502
        // page.
        B.Screen.Close();
        server.Add(new Fault("GET", LeaderboardApi.Boards, Page(502)));
        OnlineFixture.Platform.ShowLeaderboards();
        Assert.True(f.Until(() => B.Screen.Notice != OnlineLeaderboardScreen.LoadingNotice));
        Assert.Equal(OnlineLeaderboardScreen.UnreachableNotice, B.Screen.Notice);
        var last = B.Screen.LastRead!.Value;
        Assert.Equal("Bea", Assert.Single(last.Top).Name);
        Assert.InRange(DateTime.UtcNow - last.At, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        AfterEveryCase();
    }

    [Fact]
    public void An_outbox_that_cannot_be_written_sends_each_run_once_and_is_told_once()
    {
        Assert.True(f.Until(() => B.HasTicket));
        int posted = f.Host.Notices.Posted;
        // The callback runs while the folder can still be written, so run 9 has its file there
        // before the lock, and that file can't be removed after sending.
        using (ReadOnlyFolder.Make(B.Outbox.Folder, before: () => Queue(9)))
        {
            // Taken, but its file cannot be removed: not sent again.
            f.Wait(20);
            Assert.Equal(1, server.Seen.Count(s => s == "POST " + LeaderboardApi.Runs));
            // New runs cannot be written: kept in memory and sent, and the player is told once.
            var second = Queue(10);
            var third = Queue(11);
            Assert.True(f.Until(() => server.Real.Took(second) && server.Real.Took(third), 20));
            Assert.Equal(1, f.Host.Notices.Posted - posted);
            f.Wait(5);
            // One post for each of runs 9, 10 and 11: neither the stuck file nor the runs held in
            // memory were sent twice.
            Assert.Equal(3, server.Seen.Count(s => s == "POST " + LeaderboardApi.Runs));
        }
        AfterEveryCase();
    }
}

/// <summary>Console output, both streams, kept while a test runs: what the player's terminal would show.</summary>
sealed class Terminal : IDisposable
{
    /// <summary>
    /// Kept to be put back by Dispose, since the console's streams belong to the whole process and
    /// outlive this object.
    /// </summary>
    readonly TextWriter oldOut = Console.Out, oldError = Console.Error;
    readonly StringWriter captured = new();

    public Terminal()
    {
        Console.SetOut(captured);
        Console.SetError(captured);
    }

    public string Text => captured.ToString();

    public void AssertClean()
    {
        string text = Text;
        // With nothing bad, FirstOrDefault gives the null character and IndexOf gives -1. The
        // message is built even when the check passes, so its range must hold then as well: it
        // becomes 0 to at most 39. A bad character at 100 in a long text shows 60 to 140, escaped
        // so that the report itself prints cleanly.
        int bad = text.IndexOf(text.FirstOrDefault(c => c < 0x20 && c != '\n'));
        Assert.True(!text.Any(c => c < 0x20 && c != '\n'), $"a control character reached the terminal: {TextEscape.Escape(text[Math.Max(0, bad - 40)..Math.Min(text.Length, bad + 40)])}");
    }

    public void Dispose()
    {
        Console.SetOut(oldOut);
        Console.SetError(oldError);
    }
}

/// <summary>A folder the game cannot change: immutable for root (chattr), read-only for anyone else.</summary>
static class ReadOnlyFolder
{
    /// <summary>
    /// Creates the folder, runs the callback while it can still be written, then locks it. The
    /// caller must dispose the result, or the folder stays locked and can't be cleaned up.
    /// </summary>
    public static IDisposable Make(string path, Action? before = null)
    {
        Directory.CreateDirectory(path);
        before?.Invoke();
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // Permission bits don't hold root back, so the immutable attribute is set instead.
            Run("chattr", "+i", path);
            return new Undo(() => Run("chattr", "-i", path));
        }
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a read-only folder is made the Unix way here");
        var mode = File.GetUnixFileMode(path);
        // Without the write bit, files can still be listed and opened, but none can be added,
        // renamed or removed. The earlier mode is kept for the undo.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); });
    }

    static void Run(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        // Read to the end before waiting: a tool that fills the error pipe would otherwise block
        // while this side waits for it to exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {error}");
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
