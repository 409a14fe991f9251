/*
 * Checks how the absence of a reachable display is noticed and refused, at three levels. The
 * decision itself gets its environment, system and probe as arguments, so its cases run alike on
 * every system. The windowed host is tried against the real environment variables of the process,
 * which are put back afterwards. The X11 probe is tried with a check begun ahead of time. The last
 * two return early off Linux, or where a socket shows that a display number they count on being
 * free is taken.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Hosting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other; environment variables
/// belong to the whole process, so tests that change them must not overlap.
/// </summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", null, true, true, true)]
    [InlineData(":0", null, true, false, false)]  // DISPLAY set, but nobody answers
    [InlineData(null, "wayland-0", true, true, false)] // no XWayland: GLFW here speaks X11 only
    [InlineData(null, null, true, true, false)]
    [InlineData("", "  ", true, true, false)]
    [InlineData(null, null, false, false, true)] // Windows and macOS need no display variable
    public void A_window_is_possible_only_with_a_reachable_display(string? display, string? wayland, bool linux, bool answers, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        bool ok = DisplayCheck.CanOpen(name => env.GetValueOrDefault(name), linux,
            d => { asked.Add(d); return answers ? null : $"Cannot connect to the display {d}."; }, out var reason);
        Assert.Equal(expected, ok);
        if (ok) Assert.Equal("", reason);
        else Assert.Contains("--headless", reason);
        // The probe is asked once, with the name exactly as given, and only on Linux with a
        // DISPLAY that is not blank; the other rows are settled without it.
        if (!string.IsNullOrWhiteSpace(display) && linux) Assert.Equal([display], asked);
        else Assert.Empty(asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // a display nobody serves: raylib would crash here, the host must refuse
    public void Without_a_display_the_host_refuses_plainly_instead_of_crashing(string? display)
    {
        if (!OperatingSystem.IsLinux()) return; // only Linux needs a display server
        if (display is not null && File.Exists("/tmp/.X11-unix/X987")) return;
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Null removes the variable, so a Wayland session on the machine running the test
            // cannot sway the result.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            Assert.False(WindowedHost.CanOpenDisplay(out var reason));
            Assert.Contains("--headless", reason);
            if (display is not null) Assert.Contains(display, reason);

            var options = TestHost.Options();
            // The constructor must throw with the same text the check gave.
            var e = Assert.Throws<WindowUnavailableException>(() => new WindowedHost(options, TestHost.Window(1280, 720)));
            Assert.Equal(reason, e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void A_check_begun_early_answers_for_its_own_display_only()
    {
        if (!OperatingSystem.IsLinux() || File.Exists("/tmp/.X11-unix/X986") || File.Exists("/tmp/.X11-unix/X985")) return;
        // The early check is for :986, yet :985 is asked first: a probe that handed its early
        // result to whoever came next would name the wrong display.
        X11Probe.Begin(":986");
        Assert.Contains(":985", X11Probe.TryConnect(":985")); // asked for itself, not given the early answer
        Assert.Contains(":986", X11Probe.TryConnect(":986"));
        X11Probe.Release();
    }
}
