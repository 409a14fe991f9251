using System.Diagnostics;
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>The menu scene: idling, loading either scene, and menu → run → menu round trips.</summary>
static class MenuScenarios
{
    public static void Run()
    {
        using var host = Start();
        Measure.Run("menu scene, idle", host.Step, 2_000, 200_000);
        LoadTimes(host);
        RoundTrips(host);
    }

    static HeadlessHost Start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // A real records file: every menu visit rereads all records from it.
        var store = new CachedPreferences(SqlitePreferences.Open(Path.Combine(dir, "menu-records.db"), new MemoryLog { Keep = false }));
        store.SetString(RecordKeys.PlayerName, "Bench");
        store.SetString(RecordKeys.Rate, RecordKeys.RateNever);
        var host = TestHost.Create(store, new MemoryLog { Keep = false }, seed: 5, online: () => false);
        TarnwickGame.Start(host, new GameOptions { DataDir = dir, Seed = 5, Offline = true });
        host.Step(2);
        return host;
    }

    // A scene load is its build plus the first frame, in which every set-up runs (the menu's reads all records).
    static void LoadTimes(HeadlessHost host)
    {
        foreach (var scene in new[] { MenuScene.Name, GameScene.Name })
        {
            var times = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Scenes.LoadNow(scene);
                host.Step();
                sw.Stop();
                if (i >= 10) times.Add(sw.Elapsed.TotalMilliseconds); // the first loads warm the code up
            }
            times.Sort();
            Console.WriteLine($"loading {scene} (build and first frame): median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms");
        }
        host.Scenes.LoadNow(MenuScene.Name);
        host.Step();
    }

    static void RoundTrips(HeadlessHost host)
    {
        void Trip(int n)
        {
            for (int i = 0; i < n; i++)
            {
                MenuSceneUIController.instance!.Play();
                host.Step(30);                          // half a second of the run
                GameSceneUIController.instance!.Home();
                host.Step(30);                          // half a second of the menu
            }
        }
        Trip(20);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int trips = 200;
        Trip(trips);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"menu → run → menu round trip (60 frames each): {sw.Elapsed.TotalMilliseconds / trips:F2} ms, {bytes / (double)trips / 1024:F0} KiB a trip, {trips * 60 / sw.Elapsed.TotalSeconds:F0} frames/s");
    }
}
