using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Platform.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, true, false)]
    [InlineData("", "  ", true, false)]
    [InlineData(null, null, false, true)] // Windows and macOS need no display variable
    public void A_display_is_found_from_the_environment(string? display, string? wayland, bool linux, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        bool ok = DisplayCheck.CanOpen(name => env.GetValueOrDefault(name), linux, out var reason);
        Assert.Equal(expected, ok);
        if (!ok) Assert.Contains("--headless", reason);
        else Assert.Equal("", reason);
    }

    [Fact]
    public void Without_a_display_the_host_refuses_plainly_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return; // only Linux needs a display variable
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            Assert.False(WindowedHost.CanOpenDisplay(out var reason));
            Assert.Contains("--headless", reason);

            var options = new HostOptions { Log = new MemoryLog(), Store = new MemoryPreferences() };
            var e = Assert.Throws<WindowUnavailableException>(() => new WindowedHost(options));
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
