using System.Diagnostics;
using System.Globalization;

namespace Tarnwick.Platform.Logging;

/// <summary>
/// Milliseconds since the process began at named points of the start, on stderr, when
/// TARNWICK_STARTUP_TRACE is set; otherwise nothing at all. For finding where the start's time goes.
/// </summary>
public static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("TARNWICK_STARTUP_TRACE") is { Length: > 0 };
    // The process's start time has the kernel's tick (10 ms); a launcher that knows better passes the launch as
    // nanoseconds since 1970 in the variable itself (TARNWICK_STARTUP_TRACE=$(date +%s%N)).
    static readonly DateTime Began = !On ? default
        : long.TryParse(Environment.GetEnvironmentVariable("TARNWICK_STARTUP_TRACE"), out long ns) && ns > 1_000_000_000_000_000_000 ? DateTime.UnixEpoch.AddTicks(ns / 100)
        : Process.GetCurrentProcess().StartTime.ToUniversalTime();
    // A bench that times the start as a player sees it names a file here; nothing else reads it.
    static readonly string? FirstFrameFile = Environment.GetEnvironmentVariable(FirstFrameVariable);

    public const string FirstFrameVariable = "TARNWICK_FIRST_FRAME_FILE";

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {(DateTime.UtcNow - Began).TotalMilliseconds,7:F1} ms  [{Environment.CurrentManagedThreadId,2}] {what}");
    }

    /// <summary>
    /// The first frame has been presented: marked, and when TARNWICK_FIRST_FRAME_FILE names a file, the moment is written
    /// there as nanoseconds of the monotonic clock (the one a launcher reads as CLOCK_MONOTONIC), so the launcher can
    /// take its own launch time from it.
    /// </summary>
    public static void FirstFrameShown()
    {
        Mark("first frame shown");
        if (FirstFrameFile is { Length: > 0 } file) WriteMonotonicNow(file);
    }

    static void WriteMonotonicNow(string file)
    {
        long ns = (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        try { File.WriteAllText(file, ns.ToString(CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"The first frame's time could not be written to {file}: {e.Message}"); }
    }
}
