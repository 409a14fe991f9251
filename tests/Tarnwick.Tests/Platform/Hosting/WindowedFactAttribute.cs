using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform.Hosting;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!DisplayCheck.CanOpen(out var reason)) Skip = reason;
    }
}
