/*
 * Follows tickets and runs between the game and the fake server: tickets fetched ahead, runs kept
 * in the outbox until the server takes them, and verdicts recorded in the upload list. The
 * constructor signs in, so each test starts with a session. Tests switch the server down and up
 * around QueueRun and then step frames with Until or Wait, since sending happens only as frames
 * pass. Relaunch shows what outlives the game, and the server's request and run counts show what
 * was sent.
 */
using System.Net;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Services.Online;

namespace Tarnwick.Tests.Services.Online;

public sealed class OnlineUploadTests : IDisposable
{
    readonly OnlineFixture f = new();

    public OnlineUploadTests() => Assert.True(f.SignIn());

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read from the fixture at each use, so after a Relaunch this and the two helpers below follow
    /// the new backend.
    /// </summary>
    OnlineGameServices B => f.Backend;
    string Me => B.Session!.AccountId;
    int Usable => B.Tickets.Count(B.Server, Me, DateTimeOffset.UtcNow);
    /// <summary>
    /// Small distinct bytes, not a playable replay: Replay(7) is the text followed by 7 and 0. The
    /// same n gives the same bytes, which the server treats as the same run.
    /// </summary>
    static byte[] Replay(int n) => [.. "replay"u8, (byte)n, (byte)(n >> 8)];

    [Fact]
    public void Five_tickets_are_fetched_ahead_kept_across_launches_and_each_run_takes_one_for_good()
    {
        Assert.True(f.Until(() => Usable == TicketStore.Capacity));
        // Time for a surplus request to show up; the count must stay at the capacity.
        f.Wait(1);
        Assert.Equal(TicketStore.Capacity, f.Server.CountOf("POST", LeaderboardApi.Tickets));

        // Keeps the store from being refilled, so the tickets seen below are just those left from
        // the first fetch.
        f.Server.Down = true;
        var first = B.TakeTicketForRun();
        Assert.Equal("ticket-1", first!.Ticket);
        Assert.Equal(1001, first.Seed);
        f.Relaunch();
        Assert.True(f.SignIn(silent: true));
        // Taken before its run: a killed game never plays that seed again; the other four are still there.
        var seen = new List<string>();
        while (B.TakeTicketForRun() is { } t) seen.Add(t.Ticket);
        Assert.Equal(["ticket-2", "ticket-3", "ticket-4", "ticket-5"], seen);
        Assert.Contains(f.Log.Lines, l => l == "Leaderboard: no ticket left; this run is kept on this computer and not ranked.");

        f.Server.Down = false;
        Assert.True(f.Until(() => Usable == TicketStore.Capacity, 10));
    }

    [Fact]
    public void Expired_tickets_are_not_played()
    {
        // This ticket has 30 minutes left and is still not handed out, so a ticket stops being
        // usable some time before it expires. The server is down so that no fresh one can replace
        // it.
        B.Tickets.Add(new StoredTicket(B.Server, Me, "old", 1, DateTimeOffset.UtcNow.AddMinutes(30)), DateTimeOffset.UtcNow);
        f.Server.Down = true;
        Assert.Null(B.TakeTicketForRun());
    }

    [Fact]
    public void A_run_is_written_to_the_outbox_before_it_is_sent_and_removed_once_taken()
    {
        f.Server.Down = true;
        Assert.True(B.QueueRun(Replay(1), 42));
        var item = Assert.Single(B.Outbox.Items());
        Assert.Equal(42, item.Score);
        // The bytes are on disk while the server is still away, so a game that is killed now loses
        // nothing.
        Assert.Equal(Replay(1), File.ReadAllBytes(item.Path));

        f.Server.Down = false;
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 10));
        Assert.Equal(1, f.Server.RunCount);
        Assert.True(f.Until(() => B.Uploads.Of(B.Server, Me).Single().Status == LeaderboardApi.Verified, 10));
        // The score in this line is the server's 10, not the 42 claimed when the run was queued.
        Assert.Contains(f.Log.Lines, l => l == "Leaderboard: the run of score 10 is verified.");
    }

    [Fact]
    public void Failed_sends_are_retried_with_growing_delays_while_the_game_runs()
    {
        f.Server.Down = true;
        B.QueueRun(Replay(1), 42);
        var attempts = new List<double>();
        int seen = 0;
        // 40 seconds at 60 frames a second. With waits of 2, 4, 8 and 16 the tries fall near 0, 2,
        // 6, 14 and 30 seconds, and the next, near 62, is out of reach.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            f.Host.Step();
            for (int wait = 0; wait < 2000 && B.InFlight > 0; wait++) Thread.Sleep(1); // each failure lands in the next frame
            int now = f.Server.CountOf("POST", LeaderboardApi.Runs);
            // The count grows only on a new try, so each is noted once, with the clock of the
            // frame that saw it.
            if (now > seen) { attempts.Add(f.Host.Clock.RealTime); seen = now; }
        }
        // Tries at 0, +2, +4, +8, +16 s: each wait at least the one before, doubling.
        Assert.InRange(attempts.Count, 4, 6);
        var waits = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        // Ratios rather than exact times: a try lands on a whole frame, so 4 s after 2 s is only
        // about 2.
        for (int i = 1; i < waits.Count; i++) Assert.InRange(waits[i] / waits[i - 1], 1.8, 2.2);
        Assert.Single(B.Outbox.Items());
    }

    [Fact]
    public void What_is_left_in_the_outbox_is_sent_at_the_next_start_and_the_server_keeps_it_once()
    {
        f.Server.Down = true;
        B.QueueRun(Replay(7), 70);
        // Lets a first try fail, so the relaunch finds a run that was tried and not delivered.
        f.Wait(0.5f);
        f.Relaunch();
        f.Server.Down = false;
        Assert.True(f.SignIn(silent: true));
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 10));
        // A copy the server had already taken (the game killed before its answer) is the same run.
        B.QueueRun(Replay(7), 70);
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 10));
        Assert.Equal(1, f.Server.RunCount);
        Assert.Single(B.Uploads.Of(B.Server, Me));
    }

    [Fact]
    public void A_run_the_server_refuses_leaves_the_outbox_as_rejected_with_the_reason()
    {
        // The server refuses an empty replay on arrival. That is final, unlike a server that is
        // down, so the run leaves the outbox instead of being tried again.
        B.QueueRun([], 9);
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 10));
        var record = Assert.Single(B.Uploads.Of(B.Server, Me));
        Assert.Equal(LeaderboardApi.Rejected, record.Status);
        Assert.Equal("the replay is damaged", record.Reason);
    }

    [Fact]
    public void A_run_rejected_by_verification_is_kept_with_its_reason()
    {
        f.Server.Verdict = _ => (false, 0, "score mismatch at frame 120");
        B.QueueRun(Replay(3), 33);
        Assert.True(f.Until(() => B.Uploads.Of(B.Server, Me) is [{ Status: LeaderboardApi.Rejected }], 10));
        Assert.Equal("score mismatch at frame 120", B.Uploads.Of(B.Server, Me)[0].Reason);
        // A rejected run is named by the score it claimed, 33, and not by the verdict's 0.
        Assert.Contains(f.Log.Lines, l => l == "Leaderboard: the run of score 33 was rejected: score mismatch at frame 120.");
    }

    [Fact]
    public void A_throttled_send_waits_as_long_as_the_server_asks()
    {
        // Tickets are filled first, so that fetching them does not run into the forced status.
        f.Until(() => Usable == TicketStore.Capacity);
        f.Server.ForcedStatus = HttpStatusCode.TooManyRequests;
        f.Server.RetryAfter = TimeSpan.FromSeconds(20);
        B.QueueRun(Replay(1), 1);
        // 15 seconds is short of the 20 asked for, yet long enough for the usual 2, 4 and 8 second
        // retries to show if they were used. Ten more pass the mark and bring the second try.
        f.Wait(15);
        Assert.Equal(1, f.Server.CountOf("POST", LeaderboardApi.Runs));
        f.Wait(10);
        Assert.Equal(2, f.Server.CountOf("POST", LeaderboardApi.Runs));
    }

    [Fact]
    public void Nothing_is_sent_while_signed_out_and_everything_at_the_next_sign_in()
    {
        f.Server.Down = true;
        B.QueueRun(Replay(1), 1);
        OnlineFixture.Platform.SignOut();
        f.Server.Down = false;
        // Counts requests of every kind, so a ticket fetch while signed out would fail the test as
        // well.
        int before = f.Server.Requests.Count;
        Assert.True(B.QueueRun(Replay(2), 2)); // a run on a ticket that ended after signing out
        f.Wait(5);
        Assert.Equal(before, f.Server.Requests.Count);
        Assert.Equal(2, B.Outbox.Items().Count);

        Assert.True(f.SignIn());
        Assert.True(f.Until(() => B.Outbox.Items().Count == 0, 10));
        Assert.Equal(2, f.Server.RunCount);
    }

    [Fact]
    public void A_signed_in_frame_with_nothing_to_send_allocates_nothing()
    {
        Assert.True(f.Until(() => Usable == TicketStore.Capacity));
        f.Wait(5); // every upload timer settled
        // Held in a local and pumped directly, so the measurement covers the backend's own work
        // and not the whole host frame. Only this thread's allocations are counted.
        var backend = B;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) backend.Pump(f.Host, 1f / 60);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        // Whole-number division: up to 38,399 bytes over the 600 frames pass, which leaves room
        // for a rare small allocation but not for one of 64 bytes in every frame.
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
