using System.Diagnostics;
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Run;

/// <summary>
/// A click whose press and release both come between two frames (a touchpad's tap; `xdotool click 1`) counts,
/// on a menu button and on a JUMP pad, in a real window: the clicks go through the X server while no frame runs.
/// </summary>
[Trait("Category", "Windowed")]
public class QuickClickWindowedTests
{
    internal static string Xdotool(params string[] args) => Tarnwick.Testing.Xdotool.Run(args);

    static void ClickOn(WindowedHost host, string window, UIButton button)
    {
        var at = host.Canvas.CanvasToWindow(button.CanvasRect.Center);
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        host.Run(maxFrames: 2); // the move lands; nothing is pressed yet
        Xdotool("click", "1");
    }

    [WindowedFact]
    public void A_click_between_two_frames_presses_a_menu_button_and_a_jump_pad()
    {
        using var game = new WindowedGame(seed: 3, title: "Tarnwick quick clicks",
            records: s => s.SetString(RecordKeys.PlayerName, "Ann")); // straight to the menu
        var (host, log) = (game.Host, game.Log);
        string window = Xdotool("search", "--sync", "--name", "^Tarnwick quick clicks$").Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);
        host.Run(maxFrames: 30);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Mouse clicks are read once a frame"));

        var menu = MenuSceneUIController.instance!;
        ClickOn(host, window, menu.playButton!.Get<UIButton>()!);
        host.Run(maxFrames: 3);
        Assert.Equal(Tarnwick.Scenes.GameScene.Name, host.Scenes.Current);

        host.Run(maxFrames: 30); // the players settle on their grounds
        var ui = GameSceneUIController.instance!;
        var blue = ui.bluePlayer!;
        float restY = blue.Position.Y;
        Assert.Equal(0f, blue.Get<RigidBody>()!.Velocity.Y);
        ClickOn(host, window, ui.blueJumpButton!.Get<UIButton>()!);
        host.Run(maxFrames: 6);
        Assert.True(blue.Position.Y > restY + 0.3f, $"the blue player did not jump: {restY} -> {blue.Position.Y}");
    }
}
