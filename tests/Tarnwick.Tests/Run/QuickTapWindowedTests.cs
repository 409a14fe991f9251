using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;
using System.Diagnostics;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Menu;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Shared;
using Tarnwick.Tests.Platform.Hosting;

namespace Tarnwick.Tests.Run;

/// <summary>
/// A key tapped between two frames, press and release both before the next poll, still counts. The taps come
/// from xdotool through the X server, as a player's would, while the game waits between frames.
/// </summary>
[Trait("Category", "Windowed")]
public class QuickTapWindowedTests
{
    static void Xdotool(params string[] args) => QuickClickWindowedTests.Xdotool(args);

    [WindowedFact]
    public void Taps_on_the_continuation_and_game_over_panels_are_not_lost()
    {
        using var game = new WindowedGame(seed: 3, title: "Tarnwick quick taps");
        var (host, store) = (game.Host, game.Store);
        Xdotool("search", "--sync", "--name", "^Tarnwick quick taps$", "windowfocus", "--sync", "%1");
        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.Play(); // the game opens on the menu
        host.Run(maxFrames: 60);
        Assert.True(host.HasFocus, "the window did not get the keyboard");

        var ui = GameSceneUIController.instance!;
        GameSceneController.Instance!.isCollide = true;
        ui.WatchAdToContinue();
        host.Run(maxFrames: 30); // the panel arms (it takes no press for its first moment)
        Assert.True(ui.WatchAdToContinuePanel!.ActiveSelf);

        // Both taps happen while no frame runs: the next poll sees them already released.
        Xdotool("key", "--delay", "1", "n");
        host.Run(maxFrames: 3);
        Assert.False(ui.WatchAdToContinuePanel.ActiveSelf, "the N tap was lost on the continuation panel");
        Assert.True(ui.gameOverPanel!.ActiveSelf);
        host.Run(maxFrames: 30);

        Xdotool("key", "--delay", "1", "r");
        host.Run(maxFrames: 5);
        Assert.Equal(2, store.GetInt(RecordKeys.GamesPlayed)); // the R tap restarted the run
        Assert.NotSame(ui, GameSceneUIController.instance);
    }
}
