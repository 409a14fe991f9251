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
        return new ReplayCheck(verdict.Verified, verdict.Score, verdict.Frames, verdict.Reason, verdict.Header is null ? null : Claim(verdict.Header));
    }

    static ReplayClaim Claim(ReplayHeader h) => new(h.Seed, h.Ticket, h.PlayerName, h.ClaimedScore, h.ClaimedFrames);
}
