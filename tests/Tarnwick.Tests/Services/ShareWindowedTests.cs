using System.Numerics;
using Tarnwick.Art;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Tests.Platform.Hosting;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>Share on the game-over panel in a real window: the saved picture is the window's frame with the score card.</summary>
[Trait("Category", "Windowed")]
public class ShareWindowedTests
{
    const int W = 1280, H = 720;

    static bool Near(Color c, (byte R, byte G, byte B) p, int tolerance) =>
        Math.Abs(c.R - p.R) <= tolerance && Math.Abs(c.G - p.G) <= tolerance && Math.Abs(c.B - p.B) <= tolerance;

    /// <summary>Pixels near <paramref name="colour"/> in a canvas rectangle of a window-sized picture.</summary>
    static int Count(RgbImage img, RectF canvasRect, Color colour, int tolerance)
    {
        var box = new Letterbox(img.Width, img.Height);
        var a = box.CanvasToWindow(new Vector2(canvasRect.X, canvasRect.Y));
        var b = box.CanvasToWindow(new Vector2(canvasRect.Right, canvasRect.Bottom));
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
            for (int x = (int)a.X; x < (int)b.X; x++)
                if (Near(colour, img[x, y], tolerance)) n++;
        return n;
    }

    [WindowedFact]
    public void Share_on_the_game_over_panel_saves_the_frame_with_the_score_card()
    {
        using var game = new WindowedGame(W, H, seed: 3);
        var (host, log) = (game.Host, game.Log);
        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.Play();   // the game opens on the menu
        host.Run(maxFrames: 30);
        Assert.Equal(GameScene.Name, host.Scenes.Current);

        var run = GameSceneController.Instance!;
        var ui = GameSceneUIController.instance!;
        run.score = 42;
        ui.UpdateScore(42);
        run.isCollide = true;
        ui.WatchAdToContinue();
        ui.Cancel();
        host.Run(maxFrames: 30); // the panel arms
        Assert.True(ui.gameOverPanel!.ActiveInHierarchy);

        // Press the panel's Share key the way the window delivers it.
        bool pressed = false;
        host.InputPolled += f =>
        {
            if (pressed) return;
            pressed = true;
            f.SetKey(Key.X, true, true);
        };
        host.Run(maxFrames: 1);

        string path = Path.Combine(game.File("cache"), NativeShareScript.FileName);
        var png = File.ReadAllBytes(path);
        Directory.CreateDirectory(RunScreenWindowedTests.ShotFolder);
        File.WriteAllBytes(Path.Combine(RunScreenWindowedTests.ShotFolder, "shared-picture-1280x720.png"), png);
        Assert.Equal(2, png[25]);   // truecolour without alpha
        var picture = PngDecoder.TryDecode(png)!;
        Assert.Equal((W, H), (picture.Width, picture.Height));
        Assert.Equal((host.Screen.Width, host.Screen.Height), (picture.Width, picture.Height));

        var scoreArea = RectF.Centered(ShareScreen.ScoreCenter, new Vector2(700, 260));
        int scorePixels = Count(picture, scoreArea, Palette.Accent, 40);
        Assert.True(scorePixels > 1500, $"the card's score is not in the picture ({scorePixels} score-coloured pixels)");
        var cardPatch = new RectF(Canvas.Width / 2f - 520, Canvas.Height / 2f + 120, 60, 60);
        Assert.True(Count(picture, cardPatch, ShareScreen.CardColor, 6) > 300, "the card's background is not in the picture");

        var sheet = ShareSheet.For(host).Current;
        Assert.NotNull(sheet);
        host.Run(maxFrames: 2, screenshotPath: Path.Combine(RunScreenWindowedTests.ShotFolder, "share-sheet-1280x720.png"));

        sheet!.Choose(ShareSheetOverlay.SaveIndex);
        host.Run(maxFrames: 2);
        Assert.Contains("Share result: Shared, selected app: pictures-folder", log.Lines);
        Assert.Single(Directory.GetFiles(game.File("Pictures")));
        // With the card gone, its background is gone too (the score area may now hold the focus ring, which is
        // near the score's colour, so the card is told by its own colour).
        var after = host.CaptureScreen();
        Assert.True(Count(after, cardPatch, ShareScreen.CardColor, 6) < 30, "the card stayed after the sheet closed");
    }
}
