using System.Diagnostics;

namespace Tarnwick.Platform.Logging;

/// <summary>
/// Milliseconds since the process began at named points of the start, on stderr, when
/// TARNWICK_STARTUP_TRACE is set; otherwise nothing at all. For finding where the start's time goes.
/// </summary>
public static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("TARNWICK_STARTUP_TRACE") is { Length: > 0 };
    static readonly DateTime Began = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {(DateTime.UtcNow - Began).TotalMilliseconds,7:F1} ms  [{Environment.CurrentManagedThreadId,2}] {what}");
    }
}
