namespace Tarnwick.Platform.Audio;

/// <summary>Where the mix goes. Pumped once per frame on the main thread.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when the mix reaches a real output device.</summary>
    bool IsAudible { get; }

    /// <summary>Short description for logs and diagnostics.</summary>
    string Name { get; }

    /// <summary>Moves playback on: a device pulls mixed frames, a silent backend just advances time.</summary>
    void Pump(AudioSystem mixer, float realSeconds);
}
