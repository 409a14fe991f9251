using System.Diagnostics;
using System.Globalization;
using Tarnwick.Daily;
using Tarnwick.Platform.Hosting;
using Tarnwick.Replays;
using Tarnwick.Tests.Daily;

namespace Tarnwick.Bench;

/// <summary>
/// What racing a ghost costs a daily run: the same slip-free bot on the same course, headless (frames drawn into the
/// headless painter), without a ghost and with the ghost of a run that lasts past the measured frames, in pairs
/// (without, with, without, with...), medians. CPU of the process per frame after a second of warm-up, and bytes
/// allocated per frame on the frame thread. Headless, the run's own frame is at its cheapest, so the ratio is an
/// upper bound of what a windowed run sees.
/// With "windowed" first, both runs play in a real window at 1280x720 and 60/s (under xvfb-run -a -s "-screen 0
/// 1280x720x24"), the process's CPU then including what drawing costs it, as a player's run does.
/// Usage: ghost [windowed] [pairs] [frames].
/// </summary>
static class GhostBench
{
    public static void Run(string[] args)
    {
        bool windowed = args.Length > 0 && args[0] == "windowed";
        if (windowed) args = args[1..];
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : windowed ? 600 : 3600;
        var window = windowed ? new WindowOptions { Title = "Tarnwick ghost bench", Width = 1280, Height = 720 } : null;
        if (windowed && !DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        if (windowed) DisplayCheck.Release();
        var course = DailyGame.Course();
        var ghost = LongGhost(course, frames + 600);

        Time(course, null, 300, window); Time(course, ghost, 300, window); // warm the JIT
        var without = new List<(double Ms, double Bytes)>();
        var with = new List<(double Ms, double Bytes)>();
        for (int i = 0; i < pairs; i++)
        {
            without.Add(Time(course, null, frames, window));
            with.Add(Time(course, ghost, frames, window));
        }
        double a = WindowedBench.Median(without.Select(x => x.Ms).ToList()), b = WindowedBench.Median(with.Select(x => x.Ms).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"daily run, {(windowed ? "windowed 1280x720 at 60/s" : "headless")}, {frames} frames, medians of {pairs} pairs: without a ghost {a * 1000:F1} µs/frame, with one {b * 1000:F1} µs/frame, ratio {b / a:F3}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated per frame: without {without.Max(x => x.Bytes):F1} B, with {with.Max(x => x.Bytes):F1} B"));
        Console.WriteLine("  without " + string.Join(' ', without.Select(x => (x.Ms * 1000).ToString("F1", CultureInfo.InvariantCulture))));
        Console.WriteLine("  with    " + string.Join(' ', with.Select(x => (x.Ms * 1000).ToString("F1", CultureInfo.InvariantCulture))));
    }

    // A slip-free bot's daily run that lasts `lasting` frames, then lets go.
    static Replay LongGhost(DailyCourse course, int lasting)
    {
        using var game = new DailyGame(course, botSeed: 31, slip: 0f);
        game.Step(lasting);
        game.Bot.Detach();
        return DailyGame.Read(game.PlayOut());
    }

    // Xvfb resets when its last window closes; a window opened meanwhile finds no display, and is opened again.
    static DailyGame Open(DailyCourse course, Replay? ghost, WindowOptions? window)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return new DailyGame(course, botSeed: 32, slip: 0f, ghost: ghost, window: window); }
            catch (WindowUnavailableException) when (attempt < 10) { Thread.Sleep(300); }
        }
    }

    static (double Ms, double Bytes) Time(DailyCourse course, Replay? ghost, int frames, WindowOptions? window)
    {
        using var game = Open(course, ghost, window);
        game.Step(60);
        if (ghost is not null && game.Ghost.Ghost is null) throw new InvalidOperationException("the ghost did not start");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        process.Refresh();
        double ms = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
        if (ghost is not null && game.Ghost.Ended) throw new InvalidOperationException("the ghost ended within the measured frames");
        if (game.Replays.Count > 0) throw new InvalidOperationException("the live run ended within the measured frames");
        return (ms, allocated / (double)frames);
    }
}
