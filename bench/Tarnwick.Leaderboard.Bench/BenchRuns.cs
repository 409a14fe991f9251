using Tarnwick.Leaderboard.Tests.Support;
using Tarnwick.Replays;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Real replays for the load (the game's bot playing headless, as the tests record them); copies under other tickets.</summary>
static class BenchRuns
{
    /// <summary>A run of about <paramref name="seconds"/>: a bot that never slips plays that long, then lets go and loses.</summary>
    public static byte[] Record(long seed, int seconds) => GameRuns.Record(seed, null, seconds: seconds);

    public static byte[] WithTicket(byte[] replay, string ticket) => GameRuns.Rewrite(replay, h => h with { Ticket = ticket });

    public static ReplayHeader Header(byte[] replay) => GameRuns.Header(replay);
}
