using System.Runtime.InteropServices;
using Tarnwick.Platform.Audio;

namespace Tarnwick.Tests.Platform.Audio;

/// <summary>ALSA's own error lines never reach the player's terminal.</summary>
public sealed class AlsaQuietTests
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libasound.so.2")] static extern int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    /// <summary>What ALSA writes to the process's standard error (file descriptor 2) while it opens a device that does not exist.</summary>
    static string ProbeStandardError()
    {
        string path = Path.GetTempFileName();
        using (var capture = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            int saved = dup(2);
            Assert.True(saved >= 0);
            dup2((int)capture.SafeFileHandle.DangerousGetHandle(), 2);
            try
            {
                Assert.True(snd_pcm_open(out _, "tarnwick-no-such-device", 0, 0) < 0);
            }
            finally
            {
                dup2(saved, 2);
                close(saved);
            }
        }
        string text = File.ReadAllText(path);
        File.Delete(path);
        return text;
    }

    [Fact]
    public void Alsa_prints_nothing_once_silenced()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _)) return; // no ALSA, nothing to silence
        try
        {
            AlsaQuiet.Restore();
            Assert.Contains("ALSA lib", ProbeStandardError()); // the probe does reach ALSA's printing

            AlsaQuiet.Apply();
            Assert.Equal("", ProbeStandardError());
        }
        finally
        {
            AlsaQuiet.Apply();
        }
    }
}
