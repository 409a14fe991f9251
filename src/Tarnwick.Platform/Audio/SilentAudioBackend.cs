namespace Tarnwick.Platform.Audio;

/// <summary>
/// No device: playback positions move with real time, so sounds still end and loops still wrap
/// (tests, headless runs, and machines without a sound card).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    double pendingFrames;

    public bool IsAudible => false;

    /// <summary>A sound device was looked for and none answered (rather than a run that wants no sound).</summary>
    public bool DeviceMissing { get; init; }

    public string Name => "silent";

    public void Pump(AudioSystem mixer, float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        pendingFrames += realSeconds * (double)AudioSystem.SampleRate;
        int whole = (int)pendingFrames;
        pendingFrames -= whole;
        if (whole > 0) mixer.Advance(whole);
    }

    public void Dispose() { }
}
