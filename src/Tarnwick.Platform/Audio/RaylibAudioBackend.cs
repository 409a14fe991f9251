using Raylib_cs;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Audio;

/// <summary>
/// Plays the mix through raylib: one 32-bit float stereo stream, refilled from the mixer whenever
/// raylib has played one of its two sub-buffers. The mixer only moves on as the device takes frames.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames per sub-buffer (~35 ms): one 60 Hz frame can run twice as long as usual without an underrun,
    /// while an effect reaches the speaker within roughly 20 to 50 ms.
    /// </summary>
    public const int BufferFrames = 1536;

    public const string NoDeviceLine = "No audio device: sound is off.";

    readonly float[] buffer = new float[BufferFrames * 2];
    AudioStream stream;
    bool open;

    RaylibAudioBackend(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public bool IsAudible => open;

    public string Name => "raylib";

    /// <summary>Opens the default device, or says so in one log line and returns a silent backend.</summary>
    public static IAudioBackend OpenOrSilent(ILog log)
    {
        // Without a device the libraries are not even loaded; the player hears of it the same way.
        if (!SoundDevices.MayExist()) return Silent(log, closeDevice: false);
        try
        {
            AlsaQuiet.Apply();
            // May run beside the window's opening: the same quiet level as the window sets (see WindowedHost).
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return Silent(log, closeDevice: false);
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(s)) return Silent(log, closeDevice: true);
            Raylib.PlayAudioStream(s);
            return new RaylibAudioBackend(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The native library itself is missing or unusable: same outcome for the player.
            return Silent(log, closeDevice: false);
        }
    }

    static SilentAudioBackend Silent(ILog log, bool closeDevice)
    {
        if (closeDevice) Raylib.CloseAudioDevice();
        log.Warn(NoDeviceLine);
        return new SilentAudioBackend { DeviceMissing = true };
    }

    public void Pump(AudioSystem mixer, float realSeconds)
    {
        if (!open) return;
        // Two sub-buffers: after a long frame both may be waiting.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
