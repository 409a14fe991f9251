namespace Tarnwick.Replays;

/// <summary>
/// What the next run plays on: its seed, and the leaderboard ticket its replay carries. Set it on the host's
/// <see cref="ReplayRecorder.Next"/> before the run scene starts; the run takes it at its first frame.
/// </summary>
public sealed record NextRun(long Seed, string? Ticket);

/// <summary>A replay written to the data folder: where, and its bytes (for a queue of uploads).</summary>
public sealed record ReplayWritten(string Path, byte[] Bytes, ReplayHeader Header);
