using Tarnwick.Leaderboard.Store;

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
        var check = checker.Verify(run.Replay);
        if (!check.Verified) return Rejected(check.Reason ?? "rejected", ticket.TicketId);
        return new RunOutcome(true, check.Score, check.Frames, null, ticket.TicketId);
    }

    static RunOutcome Rejected(string reason, string? ticketId) => new(false, null, null, reason, ticketId);
}
