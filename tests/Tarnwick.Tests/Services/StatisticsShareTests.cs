/*
 * Tests the statistics share in a small scene that holds only a panel and the button built by
 * ShareScreen. The constructor builds the host, redirects saved pictures, loads the scene and
 * steps one frame, so each test starts with a live button. Tests then click, press the key or call
 * the script, step the host and inspect the sheet, files, log and notices. Cache and pictures
 * share one temporary folder.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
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
    /// <summary>
    /// Filled in by the scene builder, which LoadScene runs before it returns, so tests can use
    /// both fields without null checks.
    /// </summary>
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
        // The host goes first, so that nothing of it is still using the folder when that is
        // deleted.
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
        // Unlike the game-over share, this one has no score card, so code that handles the card
        // must accept null.
        Assert.Null(share.CanvasShareObj);

        host.Script.Press(Key.Escape);
        // This frame lets the script see the closed sheet and finish; until then a new share would
        // be ignored as a repeat.
        host.Step();
        Assert.False(share.IsProcessing);
        host.Script.Press(Key.X);   // the button's key: a second share after the first
        host.Step();
        Assert.NotNull(Sheet.Current);
    }

    [Fact]
    public void The_key_and_a_click_in_one_frame_open_one_sheet()
    {
        var button = panel.FindChild("Share Statistics")!.Get<UIButton>()!;
        host.Script.Press(Key.X);
        host.Script.Click(host.Canvas.CanvasToWindow(button.CanvasRect.Center));
        host.Step();
        Assert.NotNull(Sheet.Current);
        Assert.Equal(0, Sheet.Waiting);
        // One routine and an empty queue show that the second trigger was dropped, not held back
        // to open another sheet later.
        Assert.Equal(1, host.Scheduler.RunningRoutines);

        Sheet.Current!.Choose(ShareSheetOverlay.SaveIndex);
        host.Step();
        Assert.False(share.IsProcessing);
        Assert.Null(Sheet.Current);
        // Comparing the whole filtered list also catches a second result, which a Contains check
        // would miss.
        Assert.Equal(["Share result: Shared, selected app: pictures-folder"],
            log.Lines.Where(l => l.StartsWith("Share result:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_said_in_the_window()
    {
        // The cache folder's place is taken by a file: the picture has nowhere to go.
        File.WriteAllText(folder.File("cache"), "in the way");
        share.ShareStatistics();
        host.Step(2);

        Assert.Null(Sheet.Current);
        Assert.False(share.IsProcessing);
        string notice = Assert.Single(host.Notices.Current);
        Assert.StartsWith("Could not share: the picture could not be written (", notice);
        Assert.Contains(folder.File("cache"), notice);
        // A notice on the board could still go undrawn, so the frame is painted into a recorder
        // and its texts are searched.
        var painter = new RecordingPainter();
        host.Draw(painter);
        Assert.Contains(painter.Texts, t => t.StartsWith("Could not share:", StringComparison.Ordinal));
    }
}
