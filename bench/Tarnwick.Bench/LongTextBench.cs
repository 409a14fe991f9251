using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// What a hostile record costs the menu in a real window: the menu with a 1 MB player name in the records,
/// and with a 1 MB text in one of its labels, against the same menu with a short name. One process per
/// case (windows one after another in a process fail under Xvfb), in pairs A B A B, medians; vsync and the
/// frame cap off. Needs a display: xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
static class LongTextBench
{
    const int Frames = 600, WarmUp = 120, Pairs = 3;
    const int Huge = 1 << 20;

    public static void Run()
    {
        if (!DisplayCheck.CanOpen(out var reason)) { Console.WriteLine(reason); return; }
        DisplayCheck.Release();
        var results = new Dictionary<string, List<WindowedBench.ChildResult>> { ["short"] = [], ["name"] = [], ["label"] = [] };
        for (int i = 0; i < Pairs; i++)
            foreach (var kind in results.Keys)
                results[kind].Add(WindowedBench.Child($"long-text-child {kind}"));
        double Median(string kind) => results[kind].Select(r => r.CpuMs).Order().ElementAt(Pairs / 2);
        Console.WriteLine($"menu in a window, 1280x720, {Frames} frames unthrottled, CPU ms/frame, medians of {Pairs}:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  short name            {Median("short"):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  1 MB name in records  {Median("name"):F2}  ({Median("name") / Median("short"):F2}x)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  1 MB text in a label  {Median("label"):F2}  ({Median("label") / Median("short"):F2}x)"));
    }

    public static void Child(string kind)
    {
        var store = new MemoryPreferences();
        store.SetString(RecordKeys.PlayerName, kind == "name" ? new string('N', Huge) : "Ann");
        using var host = new WindowedHost(
            TestHost.Options(new CachedPreferences(store), new MemoryLog { Keep = false }, online: () => false),
            new WindowOptions { Title = "Tarnwick (bench)", Width = 1280, Height = 720, VSync = false, TargetFps = 0 },
            AudioSystem.CreateSilent());
        TarnwickGame.Start(host, new GameOptions { DataDir = Directory.CreateTempSubdirectory("tarnwick-long-text").FullName, Seed = 1 });
        if (kind == "label") Widgets.Label(host, "Long", null, new string('L', Huge), new Vector2(960, 1000), 30);
        host.Run(WarmUp);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        host.Run(Frames);
        sw.Stop();
        WindowedBench.Report(Frames, Process.GetCurrentProcess().TotalProcessorTime - cpu, sw.Elapsed);
    }
}
