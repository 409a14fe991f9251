using System.Globalization;
using Tarnwick.Replays;
using Tarnwick.Tests.Replays;

namespace Tarnwick.Bench;

/// <summary>
/// Calibrates the run signals on the game's own bot: ordinary runs of the bot as it ships, long runs of the bot
/// with its slips off (and with its timing exact, as a cheater's would be), and slow-motion runs. Every replay
/// is verified; the table gives, per kind of run, the share of runs each signal holds and the share held by any.
/// </summary>
static class SignalsBench
{
    // signals [ordinary runs] [slip-free minutes, comma-separated] [long runs per length] [threads]
    public static void Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        int ordinary = args.Length > 0 ? int.Parse(args[0], c) : 1000;
        double[] lengths = args.Length > 1 ? args[1].Split(',').Select(s => double.Parse(s, c)).ToArray() : [2, 5, 10, 20];
        int longRuns = args.Length > 2 ? int.Parse(args[2], c) : 10;
        int threads = args.Length > 3 ? int.Parse(args[3], c) : 4;

        // The ordinary runs: games of 50 runs each, on seeds 1, 2, ...
        int games = (ordinary + 49) / 50;
        Table("default bot, ordinary runs", Parallel(games, threads, g => BotRecordings.Runs(Math.Min(50, ordinary - g * 50), new(), 1000 + g)));
        Table("bot with slips 5x (0.15), ordinary runs", Parallel(games, threads, g => BotRecordings.Runs(Math.Min(50, ordinary - g * 50), new(Slip: 0.15f), 3000 + g)));
        foreach (double minutes in lengths)
        {
            Table(string.Create(c, $"slip-free bot, {minutes} min runs"), Parallel(longRuns, threads, s => Some(BotRecordings.LongRun(minutes, new(), 5000 + s))));
            Table(string.Create(c, $"slip-free bot with exact timing, {minutes} min runs"), Parallel(longRuns, threads, s => Some(BotRecordings.LongRun(minutes, new(TimingSpread: 0), 7000 + s))));
            Table(string.Create(c, $"slip-free bot with exact timing at the ideal lead, {minutes} min runs"),
                Parallel(longRuns, threads, s => Some(BotRecordings.LongRun(minutes, new(TimingSpread: 0, Lead: RunSignals.IdealLeadSeconds + 1 / 120f), 8000 + s))));
        }
        Table("default bot at 2 ms frames (8x slow motion)", Parallel(Math.Max(1, longRuns / 5), threads, g => BotRecordings.Runs(5, new(FrameSeconds: 0.002f), 9000 + g)));
        Table("default bot at 4 ms frames (4x slow motion)", Parallel(Math.Max(1, longRuns / 5), threads, g => BotRecordings.Runs(5, new(FrameSeconds: 0.004f), 9500 + g)));
    }

    static List<byte[]> Some(byte[]? run) => run is null ? [] : [run];

    /// <summary>Each job on a thread of its own (the game's controllers are per thread), at most <paramref name="threads"/> at once.</summary>
    static List<byte[]> Parallel(int jobs, int threads, Func<int, List<byte[]>> job)
    {
        var results = new List<byte[]>[jobs];
        int next = -1;
        var workers = Enumerable.Range(0, Math.Min(threads, jobs)).Select(_ => new Thread(() =>
        {
            for (int j; (j = Interlocked.Increment(ref next)) < jobs;) results[j] = job(j);
        }, 16 * 1024 * 1024)).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        return results.SelectMany(r => r).ToList();
    }

    static void Table(string title, List<byte[]> replays)
    {
        var started = DateTime.UtcNow;
        var held = new Dictionary<string, int>();
        int verified = 0, heldByAny = 0;
        var minutes = new List<double>();
        var spreads = new List<double>();
        var means = new List<double>();
        var noSlip = new List<double>();
        foreach (var bytes in replays)
        {
            if (!ReplayFile.TryRead(bytes, out var replay, out _)) continue;
            var sim = ReplayVerifier.Simulate(replay!);
            if (!sim.Verdict.Verified) continue;
            verified++;
            minutes.Add(sim.Verdict.Frames / 60.0 / 60.0);
            noSlip.Add(sim.Signals!.LongestNoSlip);
            if (sim.Signals!.Timing() is { Jumps: > 0 } t)
            {
                spreads.Add(t.Spread * 1000);
                means.Add(t.Mean * 1000);
            }
            if (sim.Verdict.Signals.Count > 0) heldByAny++;
            foreach (var line in sim.Verdict.Signals)
            {
                string kind = Kind(line);
                held[kind] = held.GetValueOrDefault(kind) + 1;
            }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{title}: {verified} of {replays.Count} verified, frames' minutes median {Median(minutes):0.00} max {(minutes.Count > 0 ? minutes.Max() : 0):0.00}, timing mean {Median(means):0.0} ms spread median {Median(spreads):0.0} ms (min {(spreads.Count > 0 ? spreads.Min() : 0):0.0}); held by any signal {Share(heldByAny, verified)}  [{(DateTime.UtcNow - started).TotalSeconds:F0} s to verify]"));
        Console.WriteLine(FormattableString.Invariant($"    points in a row with no slip: median {Median(noSlip):0}, 99th percentile {Percentile(noSlip, 0.99):0}, max {(noSlip.Count > 0 ? noSlip.Max() : 0):0}"));
        foreach (var (kind, n) in held.OrderBy(k => k.Key, StringComparer.Ordinal))
            Console.WriteLine(FormattableString.Invariant($"    {kind}: {Share(n, verified)}"));
    }

    // The line with its numbers taken out names the signal.
    static string Kind(string line) => string.Concat(line.Select(ch => char.IsDigit(ch) || ch == '.' ? '#' : ch)).Replace("##", "#").Replace("##", "#").Replace("##", "#");

    static string Share(int n, int of) => of == 0 ? "-" : FormattableString.Invariant($"{n}/{of} ({100.0 * n / of:0.0}%)");

    static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)];
    }

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
