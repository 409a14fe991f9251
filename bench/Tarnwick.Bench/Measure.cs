using System.Diagnostics;

namespace Tarnwick.Bench;

/// <summary>Runs a scenario's frames after a warm-up and reports frames per second and bytes allocated per frame.</summary>
static class Measure
{
    public static void Run(string scenario, Action<int> frames, int warmUp, int measured)
    {
        frames(warmUp);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        frames(measured);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double fps = measured / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{scenario}: {fps:F0} frames/s, {bytes / (double)measured:F1} bytes/frame");
    }
}
