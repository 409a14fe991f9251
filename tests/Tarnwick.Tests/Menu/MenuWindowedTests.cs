/*
 * Walks a game in a real window through the menu's screens and saves a picture of each, once for
 * each window size. Screens opens panels by calling the controller directly, and its local Shot
 * runs some frames and saves the picture. The order matters, because each screen starts from the
 * state the one before it left. The asserts cover a few states, the files' sizes and the captured
 * size, not how the pictures look.
 */
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;
using Tarnwick.Tests.Platform.Hosting;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Menu;

/// <summary>The menu's screens in a real window at the two sizes it must look right in; the pictures are kept for a look.</summary>
[Trait("Category", "Windowed")]
public class MenuWindowedTests
{
    [WindowedFact]
    public void Menu_screens_at_1280x720() => Screens(1280, 720);

    [WindowedFact]
    public void Menu_screens_at_1920x1080() => Screens(1920, 1080);

    static void Screens(int w, int h)
    {
        using var game = new WindowedGame(w, h, seed: 2, records: s =>
        {
            // No player name is among these records, so preStartPanel is expected first.
            s.SetInt(RecordKeys.HighScore, 64);
            s.SetInt(RecordKeys.GamesPlayed, 23);
            s.SetInt(RecordKeys.TotalScore, 781);
        });
        var host = game.Host;
        var shots = new List<string>();
        void Shot(string name, int frames = 30)
        {
            string path = Path.Combine(RunScreenWindowedTests.ShotFolder, $"menu-{name}-{w}x{h}.png");
            host.Run(maxFrames: frames, screenshotPath: path);
            shots.Add(path);
        }

        Shot("first-launch");
        var ui = MenuSceneUIController.instance!;
        Assert.True(ui.preStartPanel!.ActiveSelf);
        ui.OnClickGuestSignInButton();
        ui.enterPlayerName!.Text = "Ann";
        Shot("name", 5);
        ui.EnterButton();
        Shot("main-menu-unlock", 20);   // the red ring, unlocked by the best of 64, is announced
        Assert.Equal("Red Ring", ui.ObjectivesCurrectStat!.Text);
        ui.OnClickMenuButton();
        Shot("side-menu", 40);
        ui.Statistics();
        Shot("statistics", 5);
        ui.BackToMenu(ui.statisticsPanel!);
        ui.ChooseRedShape();
        Shot("choose-red", 40);
        ui.SetRedShapeAsHeart(false);
        Shot("choose-red-locked-tap", 30);
        ui.BackToMenu(ui.ChooseRedShapePanel!);
        ui.ChooseBlueShape();
        Shot("choose-blue", 5);
        ui.SetBlueShapeAsHexagon(false); // the longest goal text
        Shot("choose-blue-hexagon-goal", 30);
        ui.BackToMenu(ui.ChooseBlueShapePanel!);
        ui.Settings();
        Shot("settings", 5);
        ui.BackToMenu(ui.settingsPanel!);
        ui.OnClickHowToPlay();
        // There are four pages, so the Next after the fourth picture has nowhere to go and does
        // nothing.
        for (int page = 1; page <= 4; page++)
        {
            Shot("how-to-play-" + page, 3);
            ui.OnCLickNextButton();
        }
        ui.BackToMenu(ui.howToPlayPanel!);
        ui.DeactiveAll();
        // The prompt is turned on by hand: 23 games is not a multiple of five, so it does not come
        // by itself.
        ui.rateUsPanel!.Active = true;
        Shot("rate", 3);

        // Length throws for a missing file, and the limit also catches one that is nearly empty.
        foreach (var path in shots) Assert.True(new FileInfo(path).Length > 1000, $"{path} was not saved");
        var img = host.CaptureScreen();
        Assert.Equal((w, h), (img.Width, img.Height));
    }
}
