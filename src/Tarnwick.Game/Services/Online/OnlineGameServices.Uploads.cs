using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Replays;

namespace Tarnwick.Services.Online;

/// <summary>The replay half: tickets fetched ahead, the outbox sent with growing delays, uploads followed to their verdict.</summary>
public sealed partial class OnlineGameServices
{
    // Retries after a failure wait 2 s, 4 s, 8 s ... up to 5 minutes.
    internal const double FirstRetrySeconds = 2;
    internal const double LastRetrySeconds = 300;
    // A run being checked is asked about every few seconds, less often while the server is away.
    internal const double StatusPollSeconds = 3;
    // A run waiting for a moderator may wait for days: asked about after 30 s, then twice as long each time, at most every 5 minutes.
    internal const double HeldPollSeconds = 30;

    // When each held run is next asked about, and the wait after that: this session only (a new one asks at once).
    readonly Dictionary<string, (double Due, double Wait)> heldPolls = new(StringComparer.Ordinal);
    // Ranked runs to ask about once more: a moderator may have taken one off the boards since.
    readonly Queue<string> recheck = new();
    internal const int RecheckedRuns = 3;

    /// <summary>The board screen opened: the player's newest ranked runs are asked about once, so one a moderator hid shows so.</summary>
    internal void RecheckRanked()
    {
        if (Session is not { } me) return;
        recheck.Clear();
        foreach (var u in Uploads.Of(Server, me.AccountId))
        {
            if (recheck.Count == RecheckedRuns) break;
            if (u.Status == LeaderboardApi.Verified && u.RunId is not null) recheck.Enqueue(u.RunId);
        }
        statusBackoff.Reset(RealNow);
    }

    readonly Backoff ticketBackoff = new(), uploadBackoff = new(), statusBackoff = new();
    // The account each ticket taken this session belongs to: its run's replay is sent by that account only.
    readonly Dictionary<string, string> ticketOwners = new(StringComparer.Ordinal);
    bool ticketBusy, uploadBusy, statusBusy;
    bool outboxKnownEmpty;
    // The server's own 401s in a row: one alone may be a proxy or a restart; two say the account is gone.
    int refusedInARow;
    bool movedTold;

    /// <summary>A ticket taken for the run about to start.</summary>
    public sealed record RunTicket(string Ticket, long Seed);

    void ResetUploadTimers()
    {
        ticketBackoff.Reset(RealNow);
        uploadBackoff.Reset(RealNow);
        statusBackoff.Reset(RealNow);
        outboxKnownEmpty = false;
        refusedInARow = 0;
    }

    void PumpUploads()
    {
        var account = Session!;
        double now = RealNow;
        if (!ticketBusy && ticketBackoff.IsDue(now))
        {
            // With the store full, look again in a while rather than every frame.
            if (Tickets.Missing(Server, account.AccountId, Now) > 0) FetchTicket(account);
            else ticketBackoff.Reset(now + StatusPollSeconds);
        }
        if (!uploadBusy && uploadBackoff.IsDue(now) && !outboxKnownEmpty) SendNext(account);
        if (!statusBusy && statusBackoff.IsDue(now)) AskNextStatus(account);
    }

    /// <summary>
    /// Takes the ticket for the run about to start: its seed and the string its replay will carry. Null while
    /// signed out or when none is left: that run plays normally and is kept here, unranked.
    /// </summary>
    public RunTicket? TakeTicketForRun()
    {
        if (Session is not { } account) return null;
        var ticket = Tickets.Take(Server, account.AccountId, Now);
        if (ticket is null)
        {
            host.Log.Warn("Leaderboard: no ticket left; this run is kept on this computer and not ranked.");
            return null;
        }
        ticketBackoff.Reset(RealNow); // fetch its replacement now
        ticketOwners[ticket.Ticket] = account.AccountId;
        return new RunTicket(ticket.Ticket, ticket.Seed);
    }

    /// <summary>
    /// A finished run on a ticket: written to the outbox first, sent from there while the player is signed in
    /// (a player who signed out during the run has it sent at the next sign-in). <paramref name="score"/> is the
    /// score the run's records hold.
    /// </summary>
    public bool QueueRun(ReadOnlySpan<byte> replay, int score, string? ticket = null)
    {
        string? owner = ticket is not null && ticketOwners.TryGetValue(ticket, out var o) ? o : Session?.AccountId ?? Tokens.For(Server)?.AccountId;
        var item = Outbox.Add(replay, score, DateTime.UtcNow, owner);
        if (item is null) return false;
        outboxKnownEmpty = false;
        uploadBackoff.Reset(RealNow);
        Debug($"run of score {score} waiting in the outbox");
        return true;
    }

    void FetchTicket(StoredAccount account)
    {
        ticketBusy = true;
        Send(() => client.TakeTicket(account.Token), answer =>
        {
            ticketBusy = false;
            if (answer.IsOk)
            {
                var t = answer.Value!;
                Tickets.Add(new StoredTicket(Server, account.AccountId, t.Ticket, t.Seed, t.ExpiresAt), Now);
                ticketBackoff.Succeeded(RealNow);
                refusedInARow = 0;
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, ticketBackoff, account, "a ticket could not be fetched", answer.Reason);
        }, kept: true);
    }

    void SendNext(StoredAccount account)
    {
        OutboxItem? item = null;
        foreach (var waiting in Outbox.Items())
        {
            if (!waiting.BelongsTo(account.AccountId)) continue; // another account's run waits for that account
            // Answered already, its file not removable (a folder that cannot be written): never sent twice.
            if (Uploads.WasSent(Server, waiting.Digest))
            {
                Outbox.Remove(waiting);
                continue;
            }
            item = waiting;
            break;
        }
        if (item is null)
        {
            outboxKnownEmpty = true;
            return;
        }
        uploadBusy = true;
        var outbox = Outbox;
        string? ticket = null;
        Send(async () =>
        {
            // The file is read here, off the frame thread, as the request is.
            byte[]? bytes = outbox.Read(item);
            if (bytes is null) return ApiAnswer<RunAccepted>.Failed(ApiOutcome.Unreachable, "the waiting file could not be read");
            if (ReplayFile.TryReadHeader(bytes, out var header, out _)) ticket = header!.Ticket;
            return await client.UploadRun(account.Token, bytes).ConfigureAwait(false);
        }, answer =>
        {
            uploadBusy = false;
            if (answer.IsOk)
            {
                Uploads.Add(new UploadRecord(Server, account.AccountId, answer.Value!.RunId, item.Score, item.WrittenUtc, LeaderboardApi.Pending, null, item.Digest, ticket));
                Outbox.Remove(item);
                uploadBackoff.Succeeded(RealNow);
                statusBackoff.Reset(RealNow + StatusPollSeconds);
                refusedInARow = 0;
                host.Log.Write($"Leaderboard: the run of score {item.Score} was sent; it is being checked.");
                return;
            }
            if (answer.Outcome == ApiOutcome.Refused)
            {
                // The server itself says the run can never be taken: it leaves the outbox, with the reason kept
                // (and its replay kept until the player has seen why).
                Uploads.Add(new UploadRecord(Server, account.AccountId, null, item.Score, item.WrittenUtc, LeaderboardApi.Rejected, answer.Reason, item.Digest, ticket));
                Outbox.Remove(item);
                host.Log.Warn($"Leaderboard: the run of score {item.Score} was refused: {answer.Reason}.");
                uploadBackoff.Succeeded(RealNow);
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, uploadBackoff, account, $"the run of score {item.Score} could not be sent", answer.Reason);
        }, kept: true);
    }

    void AskNextStatus(StoredAccount account)
    {
        double now = RealNow;
        // The oldest run being checked first: it is the likeliest to be done; then a held run whose time has come.
        var pending = Uploads.Pending(Server, account.AccountId);
        UploadRecord? upload = pending.Count > 0 ? pending[^1] : null;
        if (upload is null)
            foreach (var held in Uploads.Held(Server, account.AccountId))
                if (!heldPolls.TryGetValue(held.RunId!, out var poll) || poll.Due <= now) upload = held;
        while (upload is null && recheck.TryDequeue(out string? runId))
            upload = Uploads.Of(Server, account.AccountId).Find(u => u.RunId == runId && u.Status == LeaderboardApi.Verified);
        if (upload is null)
        {
            statusBackoff.Reset(now + StatusPollSeconds);
            return;
        }
        statusBusy = true;
        Send(() => client.Run(upload.RunId!, account.Token), answer =>
        {
            statusBusy = false;
            if (answer.IsOk)
            {
                var s = answer.Value!;
                refusedInARow = 0;
                statusBackoff.Reset(RealNow + (s.Status is LeaderboardApi.Pending or LeaderboardApi.Held ? StatusPollSeconds : 0));
                if (s.Status == LeaderboardApi.Pending) return;
                if (s.Status == LeaderboardApi.Held)
                {
                    double wait = heldPolls.TryGetValue(upload.RunId!, out var last) ? Math.Min(last.Wait * 2, LastRetrySeconds) : HeldPollSeconds;
                    heldPolls[upload.RunId!] = (RealNow + wait, wait);
                }
                else heldPolls.Remove(upload.RunId!);
                if (s.Status == upload.Status && s.Reason == upload.Reason) return; // still waiting, or still ranked
                Uploads.Update(Server, upload.RunId!, s.Status, s.Score, s.Reason);
                host.Log.Write(s.Status switch
                {
                    LeaderboardApi.Verified => $"Leaderboard: the run of score {s.Score ?? upload.Score} is verified.",
                    LeaderboardApi.Held => $"Leaderboard: the run of score {s.Score ?? upload.Score} is verified and waits for review: {s.Reason}.",
                    LeaderboardApi.Hidden => $"Leaderboard: the run of score {upload.Score} was taken off the boards: {s.Reason}.",
                    _ => $"Leaderboard: the run of score {upload.Score} was rejected: {s.Reason}.",
                });
                return;
            }
            if (answer.Outcome == ApiOutcome.NotFound)
            {
                heldPolls.Remove(upload.RunId!);
                Uploads.Update(Server, upload.RunId!, LeaderboardApi.Rejected, null, "the server no longer has this run");
                statusBackoff.Reset(RealNow);
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, statusBackoff, account, "a run's verdict could not be read", answer.Reason);
        }, kept: true);
    }

    void Failed(ApiOutcome outcome, TimeSpan? retryAfter, Backoff backoff, StoredAccount account, string what, string? reason)
    {
        switch (outcome)
        {
            case ApiOutcome.Unauthorized:
                // The token is the account: it is let go only when the server itself says so twice running.
                if (++refusedInARow >= 2) TokenRefused(account);
                else host.Log.Warn($"Leaderboard: {what}: the server did not take this account's key ({reason}); asking again before letting it go.");
                backoff.Failed(RealNow);
                break;
            case ApiOutcome.Moved:
                if (!movedTold)
                {
                    movedTold = true;
                    host.Log.Warn($"Leaderboard: {reason}; the game does not follow it.");
                    host.Notices.Post($"The leaderboard server has moved: {reason}. Your runs are kept here; start the game with its new address to send them.");
                }
                backoff.Failed(RealNow);
                break;
            case ApiOutcome.RateLimited:
                backoff.Reset(RealNow + Math.Clamp(retryAfter?.TotalSeconds ?? 60, 1, LastRetrySeconds));
                break;
            default:
                double wait = backoff.Failed(RealNow);
                Debug($"{what} ({reason}); trying again in {wait:0} s");
                break;
        }
    }

    /// <summary>When to try again: at once after a success, then after 2 s, 4 s, 8 s ... of failures, at most 5 minutes.</summary>
    internal sealed class Backoff
    {
        double dueAt;
        int failures;

        public bool IsDue(double now) => now >= dueAt;

        public void Reset(double at)
        {
            dueAt = at;
            failures = 0;
        }

        public void Succeeded(double now) => Reset(now);

        /// <summary>Counts a failure and returns the wait before the next try, in seconds.</summary>
        public double Failed(double now)
        {
            double wait = FirstRetrySeconds;
            for (int i = 0; i < failures && wait < LastRetrySeconds; i++) wait *= 2;
            wait = Math.Min(wait, LastRetrySeconds);
            failures++;
            dueAt = now + wait;
            return wait;
        }
    }
}
