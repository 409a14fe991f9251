using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;

namespace Tarnwick.Replays;

/// <summary>
/// Plays a replay again headless, at full speed, in a host of its own, and says whether the run gives the score
/// and length it claims; a verified run also gets its signals (<see cref="RunSignals"/>), which never change the
/// verdict. Opens no window, file, sound device or network; stops at <see cref="FrameCap"/>.
/// Keeps nothing between calls: each verification makes its own host and finds the run's controllers through it,
/// so verifications on several threads at once answer as they would alone.
/// </summary>
public static class ReplayVerifier
{
    public const int FrameCap = 60 * 60 * 60;            // 60 minutes of 60 Hz frames

    /// <summary>Never throws for bad input: damaged, foreign or too long bytes give Verified=false with a reason.</summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> replay)
    {
        if (!ReplayFile.TryRead(replay, out var read, out var reason)) return new ReplayVerdict(false, 0, 0, reason, null);
        return Verify(read!);
    }

    public static ReplayVerdict Verify(Replay replay) => Simulate(replay).Verdict;

    /// <summary>The verdict, and the records as the run left them (for tests that compare them with the game's).</summary>
    internal static Simulation Simulate(Replay replay)
    {
        var header = replay.Header;
        if (header.SimulationId != SimulationIdentity.Current)
            return Rejected(header, $"other simulation version: the replay was played on {header.SimulationId}, this game is {SimulationIdentity.Current}");
        if (header.ClaimedFrames > FrameCap || replay.FrameCount > FrameCap)
            return Rejected(header, $"too long: {Math.Max(header.ClaimedFrames, replay.FrameCount)} frames, more than the {FrameCap} of an hour");
        if (header.ClaimedFrames != replay.FrameCount)
            return Rejected(header, $"damaged: the header claims {header.ClaimedFrames} frames and the file holds {replay.FrameCount}");
        if (StartingRecordsCheck.Check(header) is { } refused) return Rejected(header, refused);

        try { return Play(replay); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file that makes the game fail is not a verified run; the verifier itself must go on.
            return Rejected(header, $"mismatch: the run failed at a frame ({e.GetType().Name}: {e.Message})");
        }
    }

    static Simulation Play(Replay replay)
    {
        var header = replay.Header;
        using var sim = new ReplayRun(replay, measure: true);
        while (!sim.Finished) sim.Step();
        var player = sim.Player;
        var run = sim.Run;
        var spawner = sim.Spawner;
        var signals = sim.Signals!;
        var store = sim.Store;

        int frames = player.FramesPlayed;
        int score = run?.score ?? 0;
        string? reason = player.Divergence;
        if (reason is null && run is null) reason = "mismatch: the run scene has no run";
        if (reason is null && !run!.IsOver) reason = $"mismatch: the run was not over after the replay's {frames} frames";
        if (reason is null && frames != replay.FrameCount) reason = $"mismatch: the run ended at frame {frames}, the replay goes on to frame {replay.FrameCount}";
        if (reason is null && score != header.ClaimedScore) reason = $"mismatch: the replay claims a score of {header.ClaimedScore}, the run scored {score}";
        if (reason is null && (run!.redKey != header.RedShape || run.blueKey != header.BlueShape))
            reason = $"mismatch: the replay names the shapes {header.RedShape} and {header.BlueShape}, the run played {run.redKey} and {run.blueKey}";
        if (reason is null && spawner is not null
            && (!spawner.RedPoolNames.SequenceEqual(header.RedSpawns) || !spawner.BluePoolNames.SequenceEqual(header.BlueSpawns)))
            reason = "mismatch: the replay's spawn lists are not the ones the run played";
        var verdict = new ReplayVerdict(reason is null, score, frames, reason, header) { Signals = reason is null ? signals.Fired() : [] };
        return new Simulation(verdict, store.All(), signals);
    }

    static Simulation Rejected(ReplayHeader header, string reason) => new(new ReplayVerdict(false, 0, 0, reason, header), [], null);

    /// <summary>The verdict, the records as the run left them, and what was measured of it (none for a replay never played).</summary>
    internal sealed record Simulation(ReplayVerdict Verdict, IReadOnlyList<PreferenceRecord> RecordsAfter, RunSignals? Signals);

    internal sealed class DiscardLog : ILog
    {
        public static readonly DiscardLog Instance = new();
        public void Write(string line) { }
    }
}
