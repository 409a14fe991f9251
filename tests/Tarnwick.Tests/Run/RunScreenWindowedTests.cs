using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Tests.Platform.Hosting;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Run;

/// <summary>The run screen in a real window at the two sizes it must look right in; the pictures are kept for a look.</summary>
[Trait("Category", "Windowed")]
public class RunScreenWindowedTests
{
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "tarnwick-screens");

    // One size a test: each windowed test gets a process, and so a window, of its own.
    [WindowedFact]
    public void Panels_are_drawn_at_1280x720() => PanelsAreDrawn(1280, 720);

    [WindowedFact]
    public void Panels_are_drawn_at_1920x1080() => PanelsAreDrawn(1920, 1080);

    static void PanelsAreDrawn(int w, int h)
    {
        using var game = new WindowedGame(w, h, seed: 2);
        var host = game.Host;
        string Shot(string name) => Path.Combine(ShotFolder, $"{name}-{w}x{h}.png");

        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.Play();   // the game opens on the menu
        host.Run(maxFrames: 150, screenshotPath: Shot("run"));
        var ui = GameSceneUIController.instance!;
        var run = GameSceneController.Instance!;
        ui.pasueGame();
        host.Run(maxFrames: 3, screenshotPath: Shot("pause"));
        ui.playGame();
        run.score = 42;
        ui.UpdateScore(42);
        run.isCollide = true;
        ui.WatchAdToContinue();
        host.Run(maxFrames: 3, screenshotPath: Shot("continue"));
        ui.Cancel();
        host.Run(maxFrames: 3, screenshotPath: Shot("gameover"));

        foreach (var name in new[] { "run", "pause", "continue", "gameover" })
            Assert.True(new FileInfo(Shot(name)).Length > 1000, $"{name} at {w}x{h} was not saved");
        var img = host.CaptureScreen();
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.Equal("42", ui.finalScoreText!.Text);
        Assert.True(ui.gameOverPanel!.ActiveInHierarchy);
    }
}
