using System.Globalization;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// CPU per frame of the game's process against the same drawing without the game: bench/Tarnwick.Bare replaying
/// the paint calls recorded from the same frames, run headless (a seeded autoplay run; a returning player's idle
/// main menu, read from the very records file the game's process opens). Whole processes at 1280x720 and 60/s
/// with the game's window flags, in pairs (game, bare, game, bare...), medians; start-up left out:
/// (CPU of FRAMES frames - CPU of one frame) / (FRAMES - 1). Under xvfb-run -a -s "-screen 0 1280x720x24",
/// without ALSA's null device (the sound thread spins on it).
/// Usage: cpu [GAME BARE] [pairs] [frames]. Without GAME and BARE: `dotnet Tarnwick.dll` against
/// `dotnet Tarnwick.Bare.dll` from this build; with them, e.g. the AOT game against Tarnwick.Bare published AOT
/// (a .dll runs with dotnet, anything else as it is).
/// </summary>
static class CpuBench
{
    const int Seed = 7;

    public static void Run(string[] args)
    {
        int at = 0;
        string game = Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll"), bare = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Bare.dll");
        if (args.Length >= 2 && !int.TryParse(args[0], out _)) { game = args[0]; bare = args[1]; at = 2; }
        int pairs = args.Length > at ? int.Parse(args[at], CultureInfo.InvariantCulture) : 5;
        int frames = args.Length > at + 1 ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 600;

        if (!DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        DisplayCheck.Release(); // the display resets between the child processes, as it would without this one
        var work = Directory.CreateTempSubdirectory("tarnwick-cpu-bench").FullName;
        string runData = Path.Combine(work, "run"), menuData = Path.Combine(work, "menu");
        var (gameFile, gamePrefix) = Command(game);
        var (bareFile, barePrefix) = Command(bare);
        string font = FontFinder.Find(null) ?? "-";
        string Game(string data, int n, bool bot) =>
            gamePrefix + $"--data-dir {WindowedBench.Q(data)} --size 1280x720 --seed {Seed} --frames {n}" + (bot ? " --autoplay" : "");
        string Bare(string recording, int n) => barePrefix + $"{WindowedBench.Q(recording)} {n} throttled {WindowedBench.Q(font)} 0";

        var (runFrames, menuFrames) = Prepare(work, gameFile, Game(menuData, 1, bot: false), frames);

        WindowedBench.Timed(gameFile, Game(runData, 1, bot: true)); WindowedBench.Timed(bareFile, Bare(runFrames, 1)); // caches warm
        var rows = new Dictionary<string, (List<double> Game, List<double> Bare)>();
        void Add(string what, double g, double b)
        {
            if (!rows.TryGetValue(what, out var r)) rows[what] = r = ([], []);
            r.Game.Add(g); r.Bare.Add(b);
        }
        for (int i = 0; i < pairs; i++)
        {
            var g1 = WindowedBench.Timed(gameFile, Game(runData, 1, bot: true)); var b1 = WindowedBench.Timed(bareFile, Bare(runFrames, 1));
            var g = WindowedBench.Timed(gameFile, Game(runData, frames, bot: true)); var b = WindowedBench.Timed(bareFile, Bare(runFrames, frames));
            Add("CPU per frame, run, ms", (g.Cpu - g1.Cpu) / (frames - 1), (b.Cpu - b1.Cpu) / (frames - 1));
            g1 = WindowedBench.Timed(gameFile, Game(menuData, 1, bot: false)); b1 = WindowedBench.Timed(bareFile, Bare(menuFrames, 1));
            g = WindowedBench.Timed(gameFile, Game(menuData, frames, bot: false)); b = WindowedBench.Timed(bareFile, Bare(menuFrames, frames));
            Add("CPU per frame, idle menu, ms", (g.Cpu - g1.Cpu) / (frames - 1), (b.Cpu - b1.Cpu) / (frames - 1));
        }
        Console.WriteLine($"game: {game}\nbare: {bare}\nwhole processes at 1280x720, 60/s, {frames} frames less one, medians of {pairs} pairs (game / bare / ratio):");
        foreach (var (what, (g, b)) in rows)
        {
            double gm = WindowedBench.Median(g), bm = WindowedBench.Median(b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-30} {gm,8:F2} {bm,8:F2} {gm / bm,6:F2}x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    game {string.Join(' ', g.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    bare {string.Join(' ', b.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}"));
        }
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The menu's data folder (WORK/menu, a returning player's, made by the game's process <paramref name="firstStart"/>)
    /// and the recordings of both scenes (WORK/run.bin, WORK/menu.bin), for this bench or a profile by hand.
    /// </summary>
    internal static (string Run, string Menu) Prepare(string work, string gameFile, string firstStart, int frames)
    {
        string menuData = Path.Combine(work, "menu");
        // A returning player opens on the main menu, not the welcome panel.
        WindowedBench.Timed(gameFile, firstStart);
        using (var store = SqlitePreferences.Open(Path.Combine(menuData, "records.db"), new MemoryLog())) store.SetString("playerName", "Bench");
        string runFrames = Path.Combine(work, "run.bin"), menuFrames = Path.Combine(work, "menu.bin");
        RecordRun(runFrames, Path.Combine(work, "record-run"), frames);
        RecordMenu(menuFrames, menuData, Path.Combine(work, "record-menu"), frames);
        return (runFrames, menuFrames);
    }

    /// <summary>Only <see cref="Prepare"/>, into <paramref name="work"/>: cpu-record WORK [frames].</summary>
    public static void RecordOnly(string[] args)
    {
        string work = Path.GetFullPath(args[0]);
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        Directory.CreateDirectory(work);
        string game = Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll");
        Prepare(work, "dotnet", $"{WindowedBench.Q(game)} --data-dir {WindowedBench.Q(Path.Combine(work, "menu"))} --size 1280x720 --seed {Seed} --frames 1", frames);
        Console.WriteLine($"{work}: run.bin, menu.bin ({frames} frames each), menu/ (the menu's data folder)");
    }

    internal static (string File, string Prefix) Command(string target) =>
        target.EndsWith(".dll", StringComparison.Ordinal) ? ("dotnet", WindowedBench.Q(target) + " ") : (target, "");

    // The game's process with --autoplay: the bot plays from the menu on.
    static void RecordRun(string file, string dataDir, int frames)
    {
        Directory.CreateDirectory(dataDir);
        using var host = TestHost.Create(log: new MemoryLog { Keep = false }, seed: Seed);
        TarnwickGame.Start(host, new GameOptions { DataDir = dataDir, Seed = Seed, Autoplay = true });
        FrameRecording.Record(host, file, frames);
    }

    // The game's process on the menu's data folder, from a copy of its records, so the game's own file stays as it was.
    static void RecordMenu(string file, string menuData, string dataDir, int frames)
    {
        Directory.CreateDirectory(dataDir);
        File.Copy(Path.Combine(menuData, "records.db"), Path.Combine(dataDir, "records.db"));
        using var records = SqlitePreferences.Open(Path.Combine(dataDir, "records.db"), new MemoryLog { Keep = false });
        using var host = TestHost.Create(new CachedPreferences(records), new MemoryLog { Keep = false }, seed: Seed);
        TarnwickGame.Start(host, new GameOptions { DataDir = dataDir, Seed = Seed });
        FrameRecording.Record(host, file, frames);
    }
}
