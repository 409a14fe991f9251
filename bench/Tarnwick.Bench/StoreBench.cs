/*
 * Measures the preferences store against a database file in a fresh temporary folder. Run seeds 40
 * keys, times opening and closing, then keeps one store open while Time repeats each kind of read
 * and write and Report prints the mean cost. The folder is deleted at the end even if a step
 * throws.
 */
using System.Diagnostics;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Bench;

/// <summary>Cost of the records store on a real file: open, reads as the menu does them, durable writes.</summary>
static class StoreBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "records.db");
            var log = new MemoryLog();
            // Closed before the open timings start. The keys run from key0 to key39, which is why
            // the later calls pick theirs with i % 40.
            using (var seed = SqlitePreferences.Open(path, log))
                for (int i = 0; i < 40; i++) seed.SetInt($"key{i}", i);

            var open = Stopwatch.StartNew();
            const int opens = 50;
            for (int i = 0; i < opens; i++) SqlitePreferences.Open(path, log).Dispose();
            Report("open + close", open.Elapsed, opens);

            // Scoped to the try block, so the store is closed before the finally block deletes its
            // folder.
            using var store = SqlitePreferences.Open(path, log);
            Time("GetInt (present)", 20_000, i => store.GetInt($"key{i % 40}"));
            Time("GetString (missing)", 20_000, i => store.GetString("nothing"));
            Time("menu visit (40 reads)", 500, _ => { for (int k = 0; k < 40; k++) store.GetInt($"key{k}"); });
            Time("All() of 40 records", 2_000, _ => store.All());
            Time("SetInt (committed, FULL sync)", 300, i => store.SetInt($"key{i % 40}", i));
            if (log.Count > 0) Console.WriteLine($"log lines: {log.Count}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void Time(string name, int count, Action<int> action)
    {
        // Up to 100 calls go untimed as a warm-up. They are real calls, so for SetInt they also
        // write to the file.
        for (int i = 0; i < Math.Min(count, 100); i++) action(i);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) action(i);
        Report(name, watch.Elapsed, count);
    }

    static void Report(string name, TimeSpan elapsed, int count) =>
        Console.WriteLine($"{name,-32} {elapsed.TotalMilliseconds * 1000 / count,10:F1} µs per call ({count} calls)");
}
