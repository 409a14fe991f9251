namespace Tarnwick.Platform.Audio;

/// <summary>
/// Whether a sound device may be there, told without loading the sound libraries: probing loads libasound and
/// libpulse (1.3 MiB that stay mapped after a failed probe) and parses ALSA's whole configuration. On Linux a
/// device is a sound server's socket, an ALSA playback node, or an ALSA configuration of the user's or the
/// system's own (which may name any device, a null one included); elsewhere the device is always probed.
/// </summary>
public static class SoundDevices
{
    public static bool MayExist() =>
        !OperatingSystem.IsLinux() || MayExistOnLinux(Environment.GetEnvironmentVariable, Path.Exists, PlaybackNodes);

    internal static bool MayExistOnLinux(Func<string, string?> env, Func<string, bool> exists, Func<IEnumerable<string>> nodes)
    {
        if (!string.IsNullOrEmpty(env("ALSA_CONFIG_PATH")) || !string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        if (exists("/etc/asound.conf")) return true;
        if (env("HOME") is { Length: > 0 } home && exists(Path.Combine(home, ".asoundrc"))) return true;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0"))))
            return true;
        foreach (var node in nodes())
        {
            string name = Path.GetFileName(node);
            if (name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p')) return true;
        }
        return false;
    }

    static IEnumerable<string> PlaybackNodes()
    {
        try { return Directory.Exists("/dev/snd") ? Directory.GetFiles("/dev/snd") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
