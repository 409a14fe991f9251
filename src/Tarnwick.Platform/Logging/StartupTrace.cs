using System.Diagnostics;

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

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {(DateTime.UtcNow - Began).TotalMilliseconds,7:F1} ms  [{Environment.CurrentManagedThreadId,2}] {what}");
    }
}
