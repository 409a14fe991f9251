using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// The frame loop without a window: fixed frame time, scripted input, no sound, and every frame drawn
/// into a painter that keeps nothing, so the draw step runs in every test. Tests and benchmarks drive
/// it frame by frame; <see cref="Run"/> is the program's headless run.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly AudioSystem audio;

    /// <param name="audio">Silent unless given (a test may stand in a machine whose sound device is missing).</param>
    public HeadlessHost(HostOptions options, float frameSeconds = 1f / 60f, AudioSystem? audio = null) : base(options)
    {
        this.audio = audio ?? AudioSystem.CreateSilent();
        FrameSeconds = frameSeconds;
        Script = new ScriptedInput(() => Clock.Frame);
        Device.LaunchBrowser = false;
    }

    /// <summary>The fixed duration of every frame.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Input for coming frames; tests write to it.</summary>
    public ScriptedInput Script { get; }

    public override AudioSystem Audio => audio;

    public override bool IsWindowed => false;

    /// <summary>What every frame is drawn into.</summary>
    public NullPainter Painter { get; } = new();

    /// <summary>Runs up to <paramref name="maxFrames"/> frames, fewer if the game asks to quit; returns how many ran.</summary>
    public int Run(int maxFrames)
    {
        int frames = 0;
        while (frames < maxFrames && !Device.QuitRequested)
        {
            RunFrame(FrameSeconds);
            frames++;
        }
        return frames;
    }

    public void Step() => RunFrame(FrameSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameSeconds);
        }
        return condition();
    }

    protected override void PollInput(InputFrame frame) => Script.Poll(frame);

    protected override IPainter BeginPresent() => Painter;

    protected override void EndPresent() { }

    public override RgbImage CaptureScreen() => new(Screen.Width, Screen.Height);
}
