namespace Tarnwick.Leaderboard.Verification;

/// <summary>What the server needs from a replay: a cheap look at its header, and a full re-simulation.
/// Both never throw for bad bytes, and several may run at once on different threads.</summary>
public interface IReplayChecker
{
    bool TryReadClaim(ReadOnlySpan<byte> replay, out ReplayClaim? claim, out string? reason);

    ReplayCheck Verify(ReadOnlySpan<byte> replay);
}

/// <summary>What a replay's header says about its run, before anything is re-simulated. HeaderBytes is about what
/// the header's texts and records take (UTF-16 code units, 8 a number), for a cap on padded headers.</summary>
public sealed record ReplayClaim(long Seed, string? Ticket, string PlayerName, int ClaimedScore, int ClaimedFrames, int HeaderBytes = 0)
{
    /// <summary>Why the run's own starting records keep it off the boards (a first run's lesson), or null.</summary>
    public string? RecordsRefusal { get; init; }

    /// <summary>The course a daily replay says it played (its day, seed, shapes and lists); null for an ordinary run.</summary>
    public Tarnwick.Daily.DailyCourse? Daily { get; init; }
}

/// <summary>The outcome of re-simulating a replay: the score the server's own run reached.</summary>
public sealed record ReplayCheck(bool Verified, int Score, int Frames, string? Reason, ReplayClaim? Claim)
{
    /// <summary>What the re-simulation measured that people rarely show, one line each (a verified run only).</summary>
    public IReadOnlyList<string> Signals { get; init; } = [];

    /// <summary>The replay's header says the game's bot played it.</summary>
    public bool PlayedByBot { get; init; }
}
