/*
 * Fits the game's replay library to IReplayChecker: TryReadClaim reads the header alone, Verify
 * plays the whole replay. Both build their ReplayClaim through Claim, so a header gives the same
 * claim either way. It keeps no state between calls.
 */
using Tarnwick.Replays;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>The game's own replay reader and verifier, called in-process: a headless host per verification,
/// no window, sound device, file or network.</summary>
public sealed class GameReplayChecker : IReplayChecker
{
    public bool TryReadClaim(ReadOnlySpan<byte> replay, out ReplayClaim? claim, out string? reason)
    {
        claim = null;
        if (!ReplayFile.TryReadHeader(replay, out var header, out reason)) return false;
        claim = Claim(header!);
        return true;
    }

    public ReplayCheck Verify(ReadOnlySpan<byte> replay)
    {
        var verdict = ReplayVerifier.Verify(replay);
        return new ReplayCheck(verdict.Verified, verdict.Score, verdict.Frames, verdict.Reason, verdict.Header is null ? null : Claim(verdict.Header))
        {
            Signals = verdict.Signals,
            PlayedByBot = verdict.PlayedByBot,
        };
    }

    static ReplayClaim Claim(ReplayHeader h) => new(h.Seed, h.Ticket, h.PlayerName, h.ClaimedScore, h.ClaimedFrames, HeaderBytes(h))
    {
        RecordsRefusal = StartingRecordsCheck.ForBoards(h),
        Daily = Tarnwick.Daily.DailyCourse.Claimed(h),
    };

    static int HeaderBytes(ReplayHeader h)
    {
        long size = 64 + h.SimulationId.Length + h.PlayerName.Length + (h.Ticket?.Length ?? 0) + h.RedShape.Length + h.BlueShape.Length;
        foreach (var s in h.RedSpawns) size += s.Length;
        foreach (var s in h.BlueSpawns) size += s.Length;
        // A record with a 10-character key and a 5-character string value adds 8 + 10 + 5 = 23.
        foreach (var r in h.Records) size += 8 + r.Key.Length + (r.StringValue?.Length ?? 0);
        // Capped rather than cast as it is: a sum wrapped to a negative int would pass under the
        // header limit in RunVerifier.Precheck.
        return (int)Math.Min(size, int.MaxValue);
    }
}
