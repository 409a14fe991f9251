using Tarnwick.Bot;
using System.Diagnostics;
using System.Globalization;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// The game in a real window against a bare raylib loop drawing the same primitives (recorded from the
/// same seeded autoplay run), one process each, in one benchmark run. Needs a display: run it under
/// xvfb-run -a -s "-screen 0 1280x720x24". Three comparisons:
///   drawing, unthrottled: the game's frame loop with vsync and the frame cap off, after a warm-up;
///   start-up: the game's process to its first frame shown and out (--frames 1) against the bare app's;
///   a player's run: 1200 frames at 60 frames/s with autoplay, CPU per frame and peak memory (via /usr/bin/time).
/// The player's process is `dotnet Tarnwick.dll` from this build unless a published binary is named.
/// Leave ALSA's null device out (ALSA_CONFIG_PATH): it has no clock, and the sound thread spins on it.
/// </summary>
static class WindowedBench
{
    const int Seed = 7;

    public static void Run(string? gameBinary = null, int pairs = 5)
    {
        if (!DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        DisplayCheck.Release(); // the display resets between the child processes, as it would without this one
        var work = Directory.CreateTempSubdirectory("tarnwick-windowed-bench").FullName;
        var recording = Path.Combine(work, "frames.bin");
        Record(recording, 1200);
        string? font = FontFinder.Find(null);
        string bare = $"{Q(recording)} {{0}} {{1}} {Q(font ?? "-")} {{2}}";
        string bareDll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Bare.dll");

        Console.WriteLine("windowed, drawing a run unthrottled (1280x720, after 600 warm-up frames):");
        var game = Child($"game-unthrottled 3000 600");
        var yard = Child(string.Format(CultureInfo.InvariantCulture, bare, 3000, "unthrottled", 600), bareDll);
        Console.WriteLine($"  game        {game}");
        Console.WriteLine($"  bare raylib {yard}");
        Console.WriteLine($"  ratio       CPU/frame {game.CpuMs / yard.CpuMs:F2}x, wall/frame {game.WallMs / yard.WallMs:F2}x");

        var gameDll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll");
        var data = Path.Combine(work, "data");
        string player = gameBinary ?? "dotnet";
        string Player(int frames) => (gameBinary is null ? Q(gameDll) + " " : "") + $"--data-dir {Q(data)} --size 1280x720 --seed {Seed} --frames {frames}" + (frames > 1 ? " --autoplay" : "");
        Console.WriteLine($"game process: {(gameBinary ?? "dotnet " + gameDll)}");
        string Bare(int frames) => $"{Q(bareDll)} " + string.Format(CultureInfo.InvariantCulture, bare, frames, "throttled", 0);

        var startGame = new List<double>(); var startBare = new List<double>();
        var cpuGame = new List<double>(); var cpuBare = new List<double>();
        var memGame = new List<double>(); var memBare = new List<double>();
        Timed(player, Player(1)); Timed("dotnet", Bare(1)); // one of each first: disk caches, the sound cache entry
        for (int i = 0; i < pairs; i++)
        {
            startGame.Add(Timed(player, Player(1)).Wall); startBare.Add(Timed("dotnet", Bare(1)).Wall);
            var g = Timed(player, Player(1200)); var b = Timed("dotnet", Bare(1200));
            cpuGame.Add(g.Cpu / 1200); cpuBare.Add(b.Cpu / 1200);
            memGame.Add(g.PeakMiB); memBare.Add(b.PeakMiB);
        }
        Console.WriteLine($"whole processes, medians of {pairs} pairs (game / bare raylib / ratio):");
        Line("  start to first frame shown and out, ms", startGame, startBare);
        Line("  CPU per frame, 1200 frames at 60/s, ms", cpuGame, cpuBare);
        Line("  peak memory, 1200 frames, MiB", memGame, memBare);
        Directory.Delete(work, recursive: true);
    }

    /// <summary>Only the start-up pairs of <see cref="Run"/>: the game's process to its first frame against the bare app's.</summary>
    public static void StartUp(string? gameBinary = null, int pairs = 11)
    {
        if (!DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        DisplayCheck.Release(); // the display resets between the child processes, as it would without this one
        var work = Directory.CreateTempSubdirectory("tarnwick-startup-bench").FullName;
        var recording = Path.Combine(work, "frames.bin");
        Record(recording, 1);
        string font = FontFinder.Find(null) ?? "-";
        var gameDll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll");
        string player = gameBinary ?? "dotnet";
        string game = (gameBinary is null ? Q(gameDll) + " " : "") + $"--data-dir {Q(Path.Combine(work, "data"))} --size 1280x720 --seed {Seed} --frames 1";
        string bare = $"{Q(Path.Combine(AppContext.BaseDirectory, "Tarnwick.Bare.dll"))} {Q(recording)} 1 throttled {Q(font)} 0";
        Console.WriteLine($"game process: {(gameBinary ?? "dotnet " + gameDll)}");
        Timed(player, game); Timed("dotnet", bare);
        var g = new List<double>(); var b = new List<double>();
        for (int i = 0; i < pairs; i++) { g.Add(Timed(player, game).Wall); b.Add(Timed("dotnet", bare).Wall); }
        Console.WriteLine($"whole processes, medians of {pairs} pairs (game / bare raylib / ratio):");
        Line("  start to first frame shown and out, ms", g, b);
        Directory.Delete(work, recursive: true);
    }

    static void Line(string what, List<double> game, List<double> bare)
    {
        double g = Median(game), b = Median(bare);
        Console.WriteLine($"{what,-44} {g,8:F1} {b,8:F1} {g / b,6:F2}x");
    }

    internal static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static string Q(string s) => s.Contains(' ') ? $"\"{s}\"" : s;

    /// <summary>The primitives of a seeded autoplay run, as the headless host draws them.</summary>
    static void Record(string file, int frames)
    {
        using var host = NewHeadless();
        var bot = StartGame(host, Path.Combine(Path.GetDirectoryName(file)!, "record-data"));
        FrameRecording.Record(host, file, frames);
        bot.Detach();
    }

    static HeadlessHost NewHeadless() => TestHost.Create(log: new MemoryLog { Keep = false }, seed: Seed, online: () => false);

    static AutoplayBot StartGame(GameHost host, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        TarnwickGame.Start(host, new GameOptions { DataDir = dataDir, Seed = Seed, Offline = true });
        return new AutoplayBot(host, Seed);
    }

    /// <summary>In a child process: the game's own frame loop in a window, vsync and frame cap off.</summary>
    public static void GameUnthrottled(int frames, int warmUp)
    {
        var data = Directory.CreateTempSubdirectory("tarnwick-windowed-game").FullName;
        using var host = new WindowedHost(
            TestHost.Options(log: new MemoryLog { Keep = false }, seed: Seed, online: () => false),
            new WindowOptions { Title = "Tarnwick (bench)", Width = 1280, Height = 720, VSync = false, TargetFps = 0 },
            AudioSystem.CreateSilent());
        var bot = StartGame(host, data);
        host.Run(warmUp);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        host.Run(frames);
        sw.Stop();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        bot.Detach();
        Report(frames, used, sw.Elapsed);
    }

    public static void Report(int frames, TimeSpan cpu, TimeSpan wall) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {frames} {cpu.TotalMilliseconds / frames:F3} {wall.TotalMilliseconds / frames:F3}"));

    internal readonly record struct ChildResult(double CpuMs, double WallMs)
    {
        public override string ToString() => $"{CpuMs,7:F2} ms CPU/frame, {WallMs,6:F2} ms/frame ({1000 / WallMs:F0} frames/s)";
    }

    // A mode of this bench (or another program of this build) in a process of its own.
    internal static ChildResult Child(string args, string? dll = null)
    {
        dll ??= Path.Combine(AppContext.BaseDirectory, "Tarnwick.Bench.dll");
        var output = RunProcess("dotnet", $"{Q(dll)} {args}").Output;
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("the child printed no result:\n" + output);
        var f = line.Split(' ');
        return new ChildResult(double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture));
    }

    /// <param name="FirstFrame">Launch to the first frame presented, as the program itself reports it (NaN when not asked).</param>
    internal readonly record struct Timing(double Wall, double Cpu, double PeakMiB, double FirstFrame = double.NaN);

    // Wall clock from here; CPU and peak resident memory from /usr/bin/time's report of the child. With firstFrame the
    // child is asked (TARNWICK_FIRST_FRAME_FILE) to write the monotonic clock once its first frame is presented, which
    // less this launch's reading of the same clock is the start a player sees, before any way out.
    internal static Timing Timed(string command, string args, bool firstFrame = false)
    {
        var report = Path.GetTempFileName();
        string? shown = firstFrame ? Path.GetTempFileName() : null;
        if (shown is not null) File.Delete(shown);
        var sw = Stopwatch.StartNew();
        RunProcess("/usr/bin/time", $"-o {Q(report)} -f \"%U %S %M\" {Q(command)} {args}", shown, out long launched);
        double wall = sw.Elapsed.TotalMilliseconds;
        var f = File.ReadAllLines(report).Last().Split(' ');
        File.Delete(report);
        double cpu = (double.Parse(f[0], CultureInfo.InvariantCulture) + double.Parse(f[1], CultureInfo.InvariantCulture)) * 1000;
        double first = double.NaN;
        if (shown is not null)
        {
            if (!File.Exists(shown)) throw new InvalidOperationException($"{command} {args} reported no first frame");
            first = (long.Parse(File.ReadAllText(shown), CultureInfo.InvariantCulture) - launched) / 1e6;
            File.Delete(shown);
        }
        return new Timing(wall, cpu, double.Parse(f[2], CultureInfo.InvariantCulture) / 1024, first);
    }

    static long MonotonicNs() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    static (int Code, string Output) RunProcess(string file, string args) => RunProcess(file, args, null, out _);

    static (int Code, string Output) RunProcess(string file, string args, string? firstFrameFile, out long launched)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (firstFrameFile is not null) psi.Environment[StartupTrace.FirstFrameVariable] = firstFrameFile;
        launched = MonotonicNs();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} exited with {p.ExitCode}:\n{output}{err.Result}");
        return (p.ExitCode, output);
    }
}
