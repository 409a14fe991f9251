using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// The frame loop without a window: fixed frame time, scripted input, no sound, nothing drawn.
/// Tests and benchmarks drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly AudioSystem audio = AudioSystem.CreateSilent();

    public HeadlessHost(HostOptions options, float frameSeconds = 1f / 60f) : base(options)
    {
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

    protected override void Render() { }

    public override RgbImage CaptureScreen() => new(Screen.Width, Screen.Height);
}
