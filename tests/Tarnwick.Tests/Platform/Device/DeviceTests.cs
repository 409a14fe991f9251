using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Tests.Platform.Device;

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
}
