using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>The menu's statistics share, through the builder the menu scene calls.</summary>
public class StatisticsShareTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();
    readonly HeadlessHost host;
    NativeShareScript share = null!;
    GameObject panel = null!;

    public StatisticsShareTests()
    {
        host = TestHost.Create(log: log, cacheFolder: folder.File("cache"));
        ShareSheet.For(host).PicturesFolder = folder.File("Pictures");
        host.LoadScene(h =>
        {
            panel = Widgets.Group(h, "Statistics", null, new Vector2(960, 540), new Vector2(1200, 800));
            share = ShareScreen.AddStatisticsShare(h, panel, new Vector2(960, 860));
        });
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    ShareSheet Sheet => ShareSheet.For(host);

    [Fact]
    public void The_statistics_button_shares_the_screen_as_it_is()
    {
        var button = panel.FindChild("Share Statistics")!.Get<UIButton>()!;
        host.Script.Click(host.Canvas.CanvasToWindow(button.CanvasRect.Center));
        host.Step();
        Assert.NotNull(Sheet.Current);
        Assert.True(File.Exists(Path.Combine(folder.File("cache"), "shared img.png")));
        Assert.Null(share.CanvasShareObj);

        host.Script.Press(Key.Escape);
        host.Step();
        Assert.False(share.IsProcessing);
        host.Script.Press(Key.X);   // the button's key: a second share after the first
        host.Step();
        Assert.NotNull(Sheet.Current);
    }

    [Fact]
    public void Two_statistics_shares_overlap_and_both_finish()
    {
        share.ShareStatistics();
        share.ShareStatistics();
        host.Step();
        Assert.NotNull(Sheet.Current);
        Assert.Equal(1, Sheet.Waiting);
        Assert.Equal(2, host.Scheduler.RunningRoutines);

        Sheet.Current!.Choose(ShareSheetOverlay.CancelIndex);
        host.Step(5);
        Assert.True(share.IsProcessing, "a routine ended while the second sheet was still up");
        Sheet.Current!.Choose(ShareSheetOverlay.SaveIndex);
        host.Step();
        Assert.False(share.IsProcessing);
        Assert.Equal(0, host.Scheduler.RunningRoutines);
        Assert.Equal(["Share result: NotShared, selected app: ", "Share result: Shared, selected app: pictures-folder"],
            log.Lines.Where(l => l.StartsWith("Share result:", StringComparison.Ordinal)));
    }
}
