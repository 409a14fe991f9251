using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Store;

/// <summary>An account as authentication reads it; Banned is the moderators' reason, or null.</summary>
public sealed record AccountRow(string Id, string Name, byte[] TokenHash, string? Banned = null);

public sealed record RunRow(string Id, string AccountId, string Status, int? Score, string? Reason, DateTimeOffset SubmittedAt);

/// <summary>What a submission found: the run (new or the one these bytes made before).</summary>
public sealed record SubmittedRun(string RunId, string Status, bool Created)
{
    /// <summary>Nothing was stored: the account has as many runs waiting as it may.</summary>
    public bool TooMany { get; init; }
}

/// <summary>A page of a board, its entries as the API sends them; Next is where the following page starts, or null at the end.</summary>
public sealed record EntryPage(IReadOnlyList<BoardEntry> Entries, BoardCursor? Next);

/// <summary>A run waiting for its re-simulation.</summary>
public sealed record PendingRun(string RunId, string AccountId, byte[] Replay, DateTimeOffset SubmittedAt);

/// <summary>What a worker decided. A ticket named here is spent by this run, whatever the verdict;
/// if another run spent it first, the store rejects this one instead.</summary>
public sealed record RunOutcome(bool Verified, int? Score, int? Frames, string? Reason, string? TicketId)
{
    /// <summary>What the re-simulation found that people rarely show, one line each: the run is held for a moderator.</summary>
    public IReadOnlyList<string> Signals { get; init; } = [];

    /// <summary>The replay says the game's bot played it: ranked on the bots' boards only, never held.</summary>
    public bool Bot { get; init; }

    /// <summary>The day of a daily run (null: an ordinary run): it ranks on that day's board only.</summary>
    public DateOnly? Day { get; init; }
}

/// <summary>When a verified run waits for a moderator before it ranks: it would take one of the top
/// <see cref="TopPlaces"/> of the all-time or its week's board (0: never), it scores at least
/// <see cref="ScoreAbove"/> (0: never), or a signal fired.</summary>
public sealed record ReviewRules(int TopPlaces, int ScoreAbove)
{
    public static readonly ReviewRules None = new(0, 0);
}

/// <summary>A run for the moderators: held, or reported by players.</summary>
public sealed record ReviewItem(string RunId, string AccountId, string Name, string Status, int? Score, int? Frames, string? Reason,
    string? Signals, DateTimeOffset SubmittedAt, DateTimeOffset? TicketExpiresAt, string? Banned, IReadOnlyList<string> Reports);

/// <summary>One moderator's act.</summary>
public sealed record ModerationAct(DateTimeOffset At, string Command, string Target, string? Reason, string Actor);

/// <summary>The result of the completion: what was stored (a verified outcome may become a rejection for a spent ticket).</summary>
public sealed record StoredOutcome(string Status, string? Reason);
