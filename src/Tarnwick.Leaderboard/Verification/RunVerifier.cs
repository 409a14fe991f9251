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
        if (claim.RecordsRefusal is { } refused) return refused;
        var ticket = signer.Read(claim.Ticket, out var problem);
        if (ticket is null) return problem;
        if (ticket.AccountId != accountId) return "ticket of another account";
        if (ticket.ExpiresAt < arrived) return "ticket expired";
        if (ticket.Seed != claim.Seed) return "seed differs from the ticket's";
        ticketId = ticket.TicketId;
        return null;
    }

    RunOutcome DecideOrThrow(PendingRun run)
    {
        if (!checker.TryReadClaim(run.Replay, out var claim, out var reason))
            return Rejected(reason ?? "damaged file", null);
        var ticket = signer.Read(claim!.Ticket, out var ticketProblem);
        if (ticket is null) return Rejected(ticketProblem!, null);
        if (ticket.AccountId != run.AccountId) return Rejected("ticket of another account", null);
        // From here on the ticket is this account's and is spent by this run, whatever the verdict.
        if (ticket.ExpiresAt < run.SubmittedAt) return Rejected("ticket expired", ticket.TicketId);
        if (ticket.Seed != claim.Seed) return Rejected("seed differs from the ticket's", ticket.TicketId);
        if (claim.RecordsRefusal is { } refused) return Rejected(refused, ticket.TicketId);
        var check = checker.Verify(run.Replay);
        if (!check.Verified) return Rejected(check.Reason ?? "rejected", ticket.TicketId);
        return new RunOutcome(true, check.Score, check.Frames, null, ticket.TicketId) { Signals = check.Signals, Bot = check.PlayedByBot };
    }

    static RunOutcome Rejected(string reason, string? ticketId) => new(false, null, null, reason, ticketId);
}
