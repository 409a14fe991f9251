using System.Globalization;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Bench;

/// <summary>
/// The game's process against the floor (bench/Tarnwick.Floor: a bare raylib window with the game's flags drawing
/// a small run-like scene), whole processes in pairs, game then floor, medians. Run each build against the floor
/// built the same way: `dotnet X.dll` against `dotnet X.dll` (JIT), native binary against native binary (AOT).
/// Under xvfb-run -a -s "-screen 0 1280x720x24", without ALSA's null device (the sound thread spins on it).
///   start: launch to the first frame presented, as each program reports it on the monotonic clock (what a player
///   waits for); launch to that frame shown and the process gone (--frames 1), and the CPU that took on all threads;
///   memory: peak resident set of a run of FRAMES frames at 60/s;
///   CPU per frame: (CPU of FRAMES frames - CPU of one frame) / (FRAMES - 1), for a run (the game: autoplay)
///   and for the idle menu (the game: a returning player's main menu).
/// Usage: floor GAME FLOOR [pairs] [frames]   (GAME, FLOOR: a .dll, run with dotnet, or a binary)
/// </summary>
static class FloorBench
{
    public static void Run(string game, string floor, int pairs = 5, int frames = 600)
    {
        if (!DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        DisplayCheck.Release();
        var work = Directory.CreateTempSubdirectory("tarnwick-floor-bench").FullName;
        string runData = Path.Combine(work, "run"), menuData = Path.Combine(work, "menu");
        (string file, string prefix) Command(string target) =>
            target.EndsWith(".dll", StringComparison.Ordinal) ? ("dotnet", WindowedBench.Q(target) + " ") : (target, "");
        var (gameFile, gamePrefix) = Command(game);
        var (floorFile, floorPrefix) = Command(floor);
        string Game(string data, int n, bool bot) => gamePrefix + $"--data-dir {WindowedBench.Q(data)} --size 1280x720 --seed 7 --frames {n}" + (bot ? " --autoplay" : "");
        string Floor(string scene, int n) => floorPrefix + $"{scene} {n}";

        // A returning player opens on the main menu, not the welcome panel.
        WindowedBench.Timed(gameFile, Game(menuData, 1, bot: false));
        using (var store = SqlitePreferences.Open(Path.Combine(menuData, "records.db"), new MemoryLog())) store.SetString("playerName", "Bench");
        WindowedBench.Timed(gameFile, Game(runData, 1, bot: true)); WindowedBench.Timed(floorFile, Floor("run", 1)); // caches warm

        var rows = new Dictionary<string, (List<double> Game, List<double> Floor)>();
        void Add(string what, double g, double f)
        {
            if (!rows.TryGetValue(what, out var r)) rows[what] = r = ([], []);
            r.Game.Add(g); r.Floor.Add(f);
        }
        for (int i = 0; i < pairs; i++)
        {
            var g1 = WindowedBench.Timed(gameFile, Game(menuData, 1, bot: false), firstFrame: true); var f1 = WindowedBench.Timed(floorFile, Floor("menu", 1), firstFrame: true);
            Add("start to first frame shown, ms", g1.FirstFrame, f1.FirstFrame);
            Add("start to first frame shown and out, ms", g1.Wall, f1.Wall);
            Add("CPU of that start, all threads, ms", g1.Cpu, f1.Cpu);
            var gRun = WindowedBench.Timed(gameFile, Game(runData, frames, bot: true)); var fRun = WindowedBench.Timed(floorFile, Floor("run", frames));
            Add($"CPU per frame, run, ms", (gRun.Cpu - g1.Cpu) / (frames - 1), (fRun.Cpu - f1.Cpu) / (frames - 1));
            Add($"peak memory, run of {frames} frames, MiB", gRun.PeakMiB, fRun.PeakMiB);
            var gMenu = WindowedBench.Timed(gameFile, Game(menuData, frames, bot: false)); var fMenu = WindowedBench.Timed(floorFile, Floor("menu", frames));
            Add($"CPU per frame, idle menu, ms", (gMenu.Cpu - g1.Cpu) / (frames - 1), (fMenu.Cpu - f1.Cpu) / (frames - 1));
        }
        Console.WriteLine($"game: {game}\nfloor: {floor}\nwhole processes at 1280x720, medians of {pairs} pairs (game / floor / ratio):");
        foreach (var (what, (g, f)) in rows)
        {
            double gm = WindowedBench.Median(g), fm = WindowedBench.Median(f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-40} {gm,8:F2} {fm,8:F2} {gm / fm,6:F2}x"));
        }
        Directory.Delete(work, recursive: true);
    }
}
