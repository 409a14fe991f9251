using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Services.Online;

/// <summary>The replay half: tickets fetched ahead, the outbox sent with growing delays, uploads followed to their verdict.</summary>
public sealed partial class OnlineGameServices
{
    // Retries after a failure wait 2 s, 4 s, 8 s ... up to 5 minutes.
    internal const double FirstRetrySeconds = 2;
    internal const double LastRetrySeconds = 300;
    // A run being checked is asked about every few seconds, less often while the server is away.
    internal const double StatusPollSeconds = 3;

    readonly Backoff ticketBackoff = new(), uploadBackoff = new(), statusBackoff = new();
    bool ticketBusy, uploadBusy, statusBusy;
    bool outboxKnownEmpty;

    /// <summary>A ticket taken for the run about to start.</summary>
    public sealed record RunTicket(string Ticket, long Seed);

    void ResetUploadTimers()
    {
        ticketBackoff.Reset(RealNow);
        uploadBackoff.Reset(RealNow);
        statusBackoff.Reset(RealNow);
        outboxKnownEmpty = false;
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
        return new RunTicket(ticket.Ticket, ticket.Seed);
    }

    /// <summary>
    /// A finished run on a ticket: written to the outbox first, sent from there while the player is signed in
    /// (a player who signed out during the run has it sent at the next sign-in). <paramref name="score"/> is the
    /// score the run's records hold.
    /// </summary>
    public bool QueueRun(ReadOnlySpan<byte> replay, int score)
    {
        var item = Outbox.Add(replay, score, DateTime.UtcNow);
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
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, ticketBackoff, account, "a ticket", answer.Reason);
        });
    }

    void SendNext(StoredAccount account)
    {
        var item = Outbox.Items().FirstOrDefault();
        if (item is null)
        {
            outboxKnownEmpty = true;
            return;
        }
        uploadBusy = true;
        var outbox = Outbox;
        Send(async () =>
        {
            // The file is read here, off the frame thread, as the request is.
            byte[]? bytes = outbox.Read(item);
            if (bytes is null) return ApiAnswer<RunAccepted>.Failed(ApiOutcome.Refused, "the waiting file could not be read");
            return await client.UploadRun(account.Token, bytes).ConfigureAwait(false);
        }, answer =>
        {
            uploadBusy = false;
            if (answer.IsOk)
            {
                Outbox.Remove(item);
                Uploads.Add(new UploadRecord(Server, account.AccountId, answer.Value!.RunId, item.Score, item.WrittenUtc, LeaderboardApi.Pending, null));
                uploadBackoff.Succeeded(RealNow);
                statusBackoff.Reset(RealNow + StatusPollSeconds);
                host.Log.Write($"Leaderboard: the run of score {item.Score} was sent; it is being checked.");
                return;
            }
            if (answer.Outcome == ApiOutcome.Refused)
            {
                // Sending it again would get the same answer: it leaves the outbox, with the reason kept.
                Outbox.Remove(item);
                Uploads.Add(new UploadRecord(Server, account.AccountId, null, item.Score, item.WrittenUtc, LeaderboardApi.Rejected, answer.Reason));
                host.Log.Warn($"Leaderboard: the run of score {item.Score} was refused: {answer.Reason}.");
                uploadBackoff.Succeeded(RealNow);
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, uploadBackoff, account, $"the run of score {item.Score}", answer.Reason);
        });
    }

    void AskNextStatus(StoredAccount account)
    {
        var pending = Uploads.Pending(Server, account.AccountId);
        if (pending.Count == 0)
        {
            statusBackoff.Reset(RealNow + StatusPollSeconds);
            return;
        }
        // The oldest first: it is the likeliest to be done.
        var upload = pending[^1];
        statusBusy = true;
        Send(() => client.Run(upload.RunId!, account.Token), answer =>
        {
            statusBusy = false;
            if (answer.IsOk)
            {
                var s = answer.Value!;
                statusBackoff.Reset(RealNow + (s.Status == LeaderboardApi.Pending ? StatusPollSeconds : 0));
                if (s.Status == LeaderboardApi.Pending) return;
                Uploads.Update(Server, upload.RunId!, s.Status, s.Score, s.Reason);
                host.Log.Write(s.Status == LeaderboardApi.Verified
                    ? $"Leaderboard: the run of score {s.Score ?? upload.Score} is verified."
                    : $"Leaderboard: the run of score {upload.Score} was rejected: {s.Reason}.");
                return;
            }
            if (answer.Outcome == ApiOutcome.NotFound)
            {
                Uploads.Update(Server, upload.RunId!, LeaderboardApi.Rejected, null, "the server no longer has this run");
                statusBackoff.Reset(RealNow);
                return;
            }
            Failed(answer.Outcome, answer.RetryAfter, statusBackoff, account, "a run's verdict", answer.Reason);
        });
    }

    void Failed(ApiOutcome outcome, TimeSpan? retryAfter, Backoff backoff, StoredAccount account, string what, string? reason)
    {
        switch (outcome)
        {
            case ApiOutcome.Unauthorized:
                TokenRefused(account);
                backoff.Failed(RealNow);
                break;
            case ApiOutcome.RateLimited:
                backoff.Reset(RealNow + Math.Clamp(retryAfter?.TotalSeconds ?? 60, 1, LastRetrySeconds));
                break;
            default:
                double wait = backoff.Failed(RealNow);
                Debug($"{what} could not be sent ({reason}); trying again in {wait:0} s");
                break;
        }
    }

    /// <summary>When to try again: at once after a success, then after 2 s, 4 s, 8 s ... of failures, at most 5 minutes.</summary>
    internal sealed class Backoff
    {
        double dueAt;
        int failures;

        public bool IsDue(double now) => now >= dueAt;

        public int Failures => failures;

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
