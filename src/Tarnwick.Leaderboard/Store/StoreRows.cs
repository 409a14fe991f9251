namespace Tarnwick.Leaderboard.Store;

public sealed record AccountRow(string Id, string Name, byte[] TokenHash);

public sealed record RunRow(string Id, string AccountId, string Status, int? Score, string? Reason, DateTimeOffset SubmittedAt);

/// <summary>What a submission found: the run (new or the one these bytes made before).</summary>
public sealed record SubmittedRun(string RunId, string Status, bool Created)
{
    /// <summary>Nothing was stored: the account has as many runs waiting as it may.</summary>
    public bool TooMany { get; init; }
}

public sealed record RankedEntry(long Rank, string AccountId, string Name, int Score, string RunId, DateTimeOffset At);

/// <summary>A page of a board; Next is where the following page starts, or null at the end.</summary>
public sealed record EntryPage(IReadOnlyList<RankedEntry> Entries, BoardCursor? Next);

/// <summary>A run waiting for its re-simulation.</summary>
public sealed record PendingRun(string RunId, string AccountId, byte[] Replay, DateTimeOffset SubmittedAt);

/// <summary>What a worker decided. A ticket named here is spent by this run, whatever the verdict;
/// if another run spent it first, the store rejects this one instead.</summary>
public sealed record RunOutcome(bool Verified, int? Score, int? Frames, string? Reason, string? TicketId);

/// <summary>The result of the completion: what was stored (a verified outcome may become a rejection for a spent ticket).</summary>
public sealed record StoredOutcome(string Status, string? Reason);
