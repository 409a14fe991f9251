using Tarnwick.Platform.Core;

namespace Tarnwick.Replays;

/// <summary>
/// Plays a replay into a host in place of the window and the world: each frame runs with the recorded frame
/// time, input and outside answers, and the host's own input is only shown to <see cref="WindowInput"/>
/// (the watching controls). Notes the first place where the run parts from the recording.
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    readonly Replay replay;
    readonly InputFrame recorded = new();
    readonly byte[] answers = new byte[FrameCodec.MaxAnswersPerFrame];
    readonly bool[] used = new bool[FrameCodec.MaxAnswersPerFrame];
    int answerCount;
    int offset;
    int played;
    bool active, platformScreen, haveInput;
    uint timeBits;
    uint? checkpoint;
    int screenWidth, screenHeight;
    bool waiting;

    /// <summary>Starts playing with the next frame.</summary>
    public void Begin() => waiting = false;

    /// <param name="waiting">Plays nothing until <see cref="Begin"/> (the run scene is not built yet).</param>
    public ReplayPlayer(Replay replay, bool waiting = false)
    {
        this.replay = replay;
        this.waiting = waiting;
        screenWidth = replay.Header.ScreenWidth;
        screenHeight = replay.Header.ScreenHeight;
    }

    public Replay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => played;

    /// <summary>Every recorded frame has been played (or the frames could not be read on).</summary>
    public bool Finished => played >= replay.FrameCount || Divergence is not null;

    /// <summary>Where and how the run parted from the recording, first time only; null while they agree.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Sees the window's own input of each frame before the recorded input takes its place.</summary>
    public Action<InputFrame>? WindowInput { get; set; }

    public float FrameStarting(GameHost host, float realSeconds)
    {
        active = !waiting && !Finished;
        if (!active) return realSeconds;
        try { ReadFrame(); }
        catch (ReplayFormatException e)
        {
            Diverged($"damaged: frame {played + 1} cannot be read ({e.Message})");
            active = false;
            return realSeconds;
        }
        return BitConverter.UInt32BitsToSingle(timeBits);
    }

    void ReadFrame()
    {
        var r = new ByteReader(replay.Frames.AsSpan(offset));
        byte flags = r.Byte();
        if ((flags & ~FrameCodec.KnownFlags) != 0) throw new ReplayFormatException("unknown frame flags");
        if ((flags & FrameCodec.SameTime) == 0) timeBits = r.UInt32();
        else if (played == 0) throw new ReplayFormatException("the first frame has no time");
        if ((flags & FrameCodec.ScreenChanged) != 0)
        {
            screenWidth = r.Int(1, 1 << 16);
            screenHeight = r.Int(1, 1 << 16);
        }
        if ((flags & FrameCodec.SameInput) == 0)
        {
            FrameCodec.DecodeInput(ref r, recorded);
            haveInput = true;
        }
        else if (!haveInput) throw new ReplayFormatException("the first frame has no input");
        answerCount = 0;
        if ((flags & FrameCodec.HasAnswers) != 0)
        {
            answerCount = r.Count(FrameCodec.MaxAnswersPerFrame);
            for (int i = 0; i < answerCount; i++)
            {
                answers[i] = r.Byte();
                used[i] = false;
            }
        }
        checkpoint = (flags & FrameCodec.Checkpoint) != 0 ? r.UInt32() : null;
        if ((flags & FrameCodec.Checkpoint) != 0 != ((played + 1) % FrameCodec.CheckpointEvery == 0))
            throw new ReplayFormatException("a state check is missing or out of place");
        platformScreen = (flags & FrameCodec.PlatformScreen) != 0;
        offset += r.Position;
    }

    public void InputPolled(GameHost host, InputFrame input)
    {
        WindowInput?.Invoke(input);
        if (!active)
        {
            input.Clear();
            return;
        }
        input.CopyFrom(recorded);
        // Pointer positions are the recording window's pixels: the canvas reads them through its size.
        host.Screen.Update(screenWidth, screenHeight, 0);
    }

    public bool InputRead(GameHost host, InputFrame input, bool platformScreen) => !active || !this.platformScreen;

    /// <summary>The recorded answer to <paramref name="question"/> in this frame.</summary>
    internal bool Answer(OutsideQuestion question)
    {
        if (!active) return false;
        for (int i = 0; i < answerCount; i++)
        {
            if (used[i] || answers[i] >> 1 != (byte)question) continue;
            used[i] = true;
            return (answers[i] & 1) != 0;
        }
        Diverged($"mismatch at frame {played + 1}: the run asked about {question}, which the recording did not");
        return false;
    }

    public void FrameEnded(GameHost host)
    {
        if (!active) return;
        played++;
        for (int i = 0; i < answerCount; i++)
            if (!used[i])
            {
                Diverged($"mismatch at frame {played}: the recording asked about {(OutsideQuestion)(answers[i] >> 1)}, which the run did not");
                break;
            }
        if (checkpoint is uint expected && RunState.Hash(host) != expected)
            Diverged($"mismatch: the run parted from the recording between frames {played - FrameCodec.CheckpointEvery + 1} and {played}");
    }

    void Diverged(string reason) => Divergence ??= reason;
}
