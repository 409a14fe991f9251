using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>The game's checker, counting its re-simulations; with a gate, each one waits until the test opens it.</summary>
public sealed class CountingChecker(bool gated = false) : IReplayChecker
{
    readonly GameReplayChecker game = new();
    readonly ManualResetEventSlim gate = new(!gated);
    int simulations;

    public int Simulations => Volatile.Read(ref simulations);

    public void Open() => gate.Set();

    public bool TryReadClaim(ReadOnlySpan<byte> replay, out ReplayClaim? claim, out string? reason) => game.TryReadClaim(replay, out claim, out reason);

    public ReplayCheck Verify(ReadOnlySpan<byte> replay)
    {
        Interlocked.Increment(ref simulations);
        gate.Wait(TimeSpan.FromSeconds(60));
        return game.Verify(replay);
    }
}
