using System.Diagnostics;
using Tarnwick.Art;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// "sound-device [seconds]": opens the real output through raylib (or falls back, with its log line), feeds it
/// the run music at 60 Hz and reports how fast the device took frames.
/// </summary>
static class SoundDeviceCheck
{
    sealed class ConsoleLog : ILog
    {
        public void Write(string line) => Console.WriteLine("log: " + line);
    }

    public static void Run(double seconds)
    {
        using var host = TestHost.Create();
        var music = host.CreateObject("speaker").Add<AudioSource>();
        music.Clip = SoundBank.Generate().GameMusic;
        music.Loop = true;
        music.Play();
        using var backend = RaylibAudioBackend.OpenOrSilent(new ConsoleLog());
        Console.WriteLine($"backend: {backend.Name}, audible: {backend.IsAudible}");
        var clock = Stopwatch.StartNew();
        float last = 0f;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(16);
            float now = (float)clock.Elapsed.TotalSeconds;
            backend.Pump(host.Audio, now - last);
            last = now;
        }
        Console.WriteLine($"played {music.Time:0.00} s of music in {clock.Elapsed.TotalSeconds:0.00} s of wall time");
    }
}
