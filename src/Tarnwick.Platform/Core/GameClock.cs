namespace Tarnwick.Platform.Core;

/// <summary>
/// The game clock: seconds since start, advanced once at the top of each frame by the frame's
/// real duration times <see cref="TimeScale"/>. It stands still while the time scale is 0.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest real frame the clock will account for; a stall is dropped, not replayed.</summary>
    public const float MaxFrameSeconds = 0.1f;

    double time;
    double realTime;
    float timeScale = 1f;

    /// <summary>Game clock of the current frame, in seconds.</summary>
    public float Time => (float)time;

    /// <summary>Same as <see cref="Time"/> in full precision, for schedulers.</summary>
    public double PreciseTime => time;

    /// <summary>Scaled duration of this frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of this frame, capped, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start (capped frames), for things that run while paused (overlays).</summary>
    public double RealTime => realTime;

    public long Frame { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Everything the clock holds, exactly: a replay starts its run from it.</summary>
    public ClockState Snapshot() => new(time, realTime, Frame, timeScale);

    /// <summary>Puts the clock where <see cref="Snapshot"/> found it (before a frame).</summary>
    public void Restore(ClockState state)
    {
        time = state.Time;
        realTime = state.RealTime;
        Frame = state.Frame;
        TimeScale = state.TimeScale;
    }

    internal void BeginFrame(float realSeconds)
    {
        float real = Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, MaxFrameSeconds);
        UnscaledDeltaTime = real;
        DeltaTime = real * timeScale;
        time += DeltaTime;
        realTime += real;
        Frame++;
    }
}

/// <summary>The clock between two frames, to the bit.</summary>
public readonly record struct ClockState(double Time, double RealTime, long Frame, float TimeScale);
