using Tarnwick.Leaderboard.Store;
using Tarnwick.Replays;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>Decides one pending run: its ticket first (cheap), then the re-simulation. A run counts only when it
/// was played on a ticket this server signed for that account, unexpired when the run arrived, with the
/// ticket's seed, and its re-simulation reached the score it claims.</summary>
public sealed class RunVerifier(IReplayChecker checker, TicketSigner signer)
{
    public RunOutcome Decide(PendingRun run)
    {
        try { return DecideOrThrow(run); }
        // A replay that breaks the checker must not come back forever: it is refused like a damaged one.
        catch (Exception e) when (e is not OutOfMemoryException) { return Rejected("could not be re-simulated (" + e.GetType().Name + ")", null); }
    }

    /// <summary>What can be told without simulating, when the run arrives: the reason it must be refused, or null
    /// with the ticket it will spend. So a run that cannot count never takes a worker's time.</summary>
    public string? Precheck(ReplayClaim claim, string accountId, DateTimeOffset arrived, int maxHeaderBytes, out string? ticketId)
    {
        ticketId = null;
        if (claim.HeaderBytes > maxHeaderBytes) return $"header too large: over {maxHeaderBytes / 1024} KB";
        if (claim.ClaimedFrames > ReplayVerifier.FrameCap) return $"too long: {claim.ClaimedFrames} frames, more than the {ReplayVerifier.FrameCap} of an hour";
        if (claim.ClaimedFrames < 0 || claim.ClaimedScore < 0) return "damaged: negative claims";
        if (claim.RecordsRefusal is { } lesson) return lesson;
        var ticket = signer.Read(claim.Ticket, out var problem);
        if (ticket is null) return problem;
        if (ticket.AccountId != accountId) return "ticket of another account";
        var refused = TicketRefuses(ticket, claim, arrived);
        if (refused is null) ticketId = ticket.Spent;
        return refused;
    }

    /// <summary>Why this account's <paramref name="ticket"/> cannot carry the run (null: it can). A daily run needs
    /// the day's ticket and the day's very course, which only this server's key gives; an ordinary run an ordinary ticket.</summary>
    string? TicketRefuses(TicketClaims ticket, ReplayClaim claim, DateTimeOffset arrived)
    {
        if (ticket.ExpiresAt < arrived) return "ticket expired";
        if (ticket.Day is { } day)
        {
            if (claim.Daily is not { } played) return "a daily ticket on an ordinary run: a daily ticket is for the day's course only";
            if (played.Day != day)
                return $"daily ticket of {Name(day)} on a run of {Name(played.Day)}";
            if (!signer.Course(day).SameAs(played))
                return $"not the day's course: the replay claims {Name(day)} but its seed, shapes or spawn lists are another course";
            return null;
        }
        if (claim.Daily is { } daily) return $"an ordinary ticket on a daily run ({Name(daily.Day)}): a daily run needs that day's ticket";
        return ticket.Seed != claim.Seed ? "seed differs from the ticket's" : null;
    }

    static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    RunOutcome DecideOrThrow(PendingRun run)
    {
        if (!checker.TryReadClaim(run.Replay, out var claim, out var reason))
            return Rejected(reason ?? "damaged file", null);
        var ticket = signer.Read(claim!.Ticket, out var ticketProblem);
        if (ticket is null) return Rejected(ticketProblem!, null);
        if (ticket.AccountId != run.AccountId) return Rejected("ticket of another account", null);
        // From here on the ticket is this account's and an ordinary one is spent by this run, whatever the verdict.
        if (TicketRefuses(ticket, claim, run.SubmittedAt) is { } refused) return Rejected(refused, ticket.Spent);
        if (claim.RecordsRefusal is { } lesson) return Rejected(lesson, ticket.Spent);
        var check = checker.Verify(run.Replay);
        if (!check.Verified) return Rejected(check.Reason ?? "rejected", ticket.Spent);
        return new RunOutcome(true, check.Score, check.Frames, null, ticket.Spent)
        {
            Signals = check.Signals, Bot = check.PlayedByBot, Day = ticket.Day,
        };
    }

    static RunOutcome Rejected(string reason, string? ticketId) => new(false, null, null, reason, ticketId);
}
