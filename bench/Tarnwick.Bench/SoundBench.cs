/*
 * Times how long the sound bank takes to synthesise and how much the mixer costs per frame, and
 * prints both. Run generates the bank once cold and five times more, lists its clips with their
 * peaks, then passes the first bank to MixCost, which plays it through the mixer of a test host.
 * Clips are written to disk only after the measuring, so file work stays out of the figures.
 */
using System.Diagnostics;
using Tarnwick.Art;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// "sounds [wav-folder]": time to synthesise the six sounds, and the mixer's cost and allocation per
/// 60 Hz frame. With a folder, also writes the sounds there as 16-bit WAV files to listen to.
/// </summary>
static class SoundBench
{
    public static void Run(string? wavFolder)
    {
        // Timed apart from the five runs below because a first call also pays one-off costs such
        // as JIT compilation.
        var cold = Stopwatch.StartNew();
        var bank = SoundBank.Generate();
        cold.Stop();
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            SoundBank.Generate();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorted so that the indexes below hold: of five times, [2] is the median, [0] the
        // smallest and [^1] the largest. Changing the number of runs means changing the 2.
        times.Sort();
        Console.WriteLine($"sound bank: first {cold.Elapsed.TotalMilliseconds:0} ms, then median {times[2]:0} ms (min {times[0]:0}, max {times[^1]:0})");
        foreach (var c in bank.All)
        {
            float peak = 0f;
            foreach (var s in c.Samples) peak = Math.Max(peak, MathF.Abs(s));
            Console.WriteLine($"  {c.Name,-15} {c.Length,6:0.000} s  {(c.Channels == 2 ? "stereo" : "mono"),-6} peak {peak:0.000}");
        }
        MixCost(bank);
        if (wavFolder is not null)
        {
            Directory.CreateDirectory(wavFolder);
            foreach (var c in bank.All) WavFile.Write(Path.Combine(wavFolder, c.Name + ".wav"), c);
            Console.WriteLine($"wrote {bank.All.Count} files to {Path.GetFullPath(wavFolder)}");
        }
    }

    static void MixCost(SoundBank bank)
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("speaker");
        var music = o.Add<AudioSource>();
        var fx = o.Add<AudioSource>();
        music.Clip = bank.GameMusic;
        music.Loop = true;
        music.Play();
        // One 60 Hz frame for two channels: 735 × 60 = 44,100 samples per channel a second.
        var buffer = new float[735 * 2];
        const int frames = 60 * 120;
        for (int i = 0; i < 600; i++) host.Audio.Mix(buffer);
        var sw = new Stopwatch();
        // The counter covers this thread only. It is read after the stopwatch is allocated and
        // outside the timed span, so neither disturbs the other's figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            // A one-shot starts every sixth frame, ten a second. The index is 1 + ((i / 6) % 4),
            // so frames 0, 6, 12, 18, 24 play clips 1, 2, 3, 4, 1, and clip 0 is left out.
            if (i % 6 == 0) fx.PlayOneShot(bank.All[1 + i / 6 % 4]);
            host.Audio.Mix(buffer);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"mixer: {sw.Elapsed.TotalMicroseconds / frames:0.0} µs per 60 Hz frame (music + ~{fx.ActiveOneShots} one-shots), {bytes} bytes allocated over {frames} frames");
    }
}
