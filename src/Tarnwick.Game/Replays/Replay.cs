namespace Tarnwick.Replays;

/// <summary>A replay read into memory: its header and its frames, still encoded.</summary>
public sealed class Replay(ReplayHeader header, int frameCount, byte[] frames)
{
    public ReplayHeader Header { get; } = header;

    /// <summary>How many frames the file holds.</summary>
    public int FrameCount { get; } = frameCount;

    internal byte[] Frames { get; } = frames;
}
