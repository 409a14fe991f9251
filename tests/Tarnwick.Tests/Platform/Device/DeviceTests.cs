/*
 * Checks which links the device services agree to open, how forced offline overrides the network
 * probe, and how a failed browser start reaches the player as a notice. The first two work on a
 * DeviceServices of their own with a memory log. The last runs a whole host and swaps the PATH
 * variable so that a scripted opener, or none, is found.
 */
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Tests.Platform.Device;

/// <summary>
/// PATH belongs to the whole process, so this class shares a collection with others that must not
/// run in parallel with it.
/// </summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public class DeviceTests
{
    [Theory]
    [InlineData("https://example.org/tarnwick", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opens)
    {
        var log = new MemoryLog();
        // With launching off no browser starts, yet accepted addresses are still recorded in
        // OpenedUrls.
        var device = new DeviceServices(log) { LaunchBrowser = false };
        Assert.Equal(opens, device.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, device.OpenedUrls.Count);
        if (!opens) Assert.Contains(log.Lines, l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_forces_reachability_off()
    {
        var device = new DeviceServices(new MemoryLog(), () => true);
        Assert.True(device.IsNetworkReachable);
        device.ForcedOffline = true;
        Assert.False(device.IsNetworkReachable);
    }

    [Theory]
    [InlineData(null)]   // no opener at all
    [InlineData(3)]      // an opener that finds no browser and says so when it exits
    [InlineData(0)]      // one that opens it
    public void A_link_no_browser_can_open_puts_a_notice_with_the_address_on_the_board(int? openerExit)
    {
        if (!OperatingSystem.IsLinux()) return; // the opener is xdg-open here
        using var folder = new Tarnwick.Tests.Support.TempFolder();
        if (openerExit is { } code)
        {
            string opener = folder.File("xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nexit {code}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string? path = Environment.GetEnvironmentVariable("PATH");
        // Only the temp folder is searched now. The script still runs because it names /bin/sh by
        // its full path.
        Environment.SetEnvironmentVariable("PATH", folder.Path);
        try
        {
            using var host = Tarnwick.Tests.Support.TestHost.Create();
            host.Device.LaunchBrowser = true;
            const string url = "https://example.org/tarnwick";
            host.Device.OpenUrl(url);
            // Comparing null with 0 also gives true, so both the missing opener and exit code 3
            // count as failures.
            bool fails = openerExit != 0;
            // The opener exits in real time, not in frames, so the wait polls the clock for up to
            // five seconds.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (fails && host.Notices.Posted == 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (!fails) Thread.Sleep(300); // give a wrong notice the time to come
            host.Step();
            Assert.Equal(fails ? [$"No web browser could be started to open {url}"] : Array.Empty<string>(), host.Notices.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
