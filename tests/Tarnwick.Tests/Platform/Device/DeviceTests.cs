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
    public void TheLogRollsAtItsLimitKeepingOnePreviousFile()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        const int limit = 10_000;
        using (var log = new FileLog(path, echoToConsole: false, limitBytes: limit))
            for (int i = 0; i < 2000; i++) log.Write($"line {i:D4} " + new string('x', 40));

        Assert.Equal([path, FileLog.PreviousPath(path)], Directory.GetFiles(folder.Path).Order().ToArray());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(FileLog.PreviousPath(path)).Length, limit - 100, limit);
        // The newest lines, in order, across the two files.
        var kept = File.ReadAllLines(FileLog.PreviousPath(path)).Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(l.Split(' ')[3])).ToArray();
        Assert.Equal(1999, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void ALogAlreadyOverItsLimitRollsWhenOpened()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new FileLog(path, echoToConsole: false, limitBytes: 4000))
            log.Write("fresh");

        Assert.EndsWith(" fresh", File.ReadAllText(path).TrimEnd());
        Assert.StartsWith("ooo", File.ReadAllText(FileLog.PreviousPath(path)));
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
