using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Support;

/// <summary>
/// A test that opens a real window. It runs only when asked (TARNWICK_WINDOW_TESTS=1) and there is a
/// display: under Xvfb, windows opened one after another in one test process fail or crash at random,
/// so .ci/run gives each windowed test a process of its own.
/// </summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public const string Switch = "TARNWICK_WINDOW_TESTS";

    public WindowedFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"opens a real window: set {Switch}=1 and run it alone (.ci/run does)";
        else if (!DisplayCheck.CanOpen(out var reason))
            Skip = reason;
    }
}
