using Tarnwick.Platform.Device;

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
    public void OnlyWebAddressesAreOpened(string url, bool opens)
    {
        var log = new MemoryLog();
        var device = new DeviceServices(log) { LaunchBrowser = false };
        Assert.Equal(opens, device.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, device.OpenedUrls.Count);
        if (!opens) Assert.Contains(log.Lines, l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void OfflineForcesReachabilityOff()
    {
        var device = new DeviceServices(new MemoryLog(), () => true);
        Assert.True(device.IsNetworkReachable);
        device.ForcedOffline = true;
        Assert.False(device.IsNetworkReachable);
    }

    [Fact]
    public void LogLinesFromManyThreadsStayWhole()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        using (var log = new FileLog(path, echoToConsole: false))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 300; i++) log.Write($"thread {t} line {i} " + new string('x', 40));
            });
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2400, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ thread \d line \d+ x{40}$", l));
    }

    [Fact]
    public void PngOfAnRgbPictureHasItsSizeInTheHeader()
    {
        var img = new RgbImage(3, 2);
        img[2, 1] = (255, 0, 0);
        var png = PngEncoder.Encode(img);
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(2, png[25]); // colour type: RGB, no alpha
    }
}
