using System.Numerics;
using Tarnwick.Menu;
using Tarnwick.Platform.Ads;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Run;

/// <summary>
/// What a new desktop player meets, in a real window at the three sizes it must look right in: the menu before the
/// mouse moved, the settings, how to play, statistics, a first run's lesson, a loss marked and explained, the
/// guest's notice, shape marks and a replay with its end panel. The pictures are kept for a look.
/// </summary>
[Trait("Category", "Windowed")]
public class PlayerScreensWindowedTests
{
    [WindowedFact]
    public void Player_screens_at_800x600() => Screens(800, 600);

    [WindowedFact]
    public void Player_screens_at_1280x720() => Screens(1280, 720);

    [WindowedFact]
    public void Player_screens_at_1920x1080() => Screens(1920, 1080);

    static void Screens(int w, int h)
    {
        using var game = new WindowedGame(w, h, seed: 4, records: s =>
        {
            s.SetString(RecordKeys.PlayerName, "Ann");
            s.SetInt(RecordKeys.HighScore, 40);
            // The blue hexagon's pair, so the run below reaches its goal and its game over says so.
            s.SetInt(ShapeCatalog.Get(ShapeColour.Red, ShapeForm.Hexagon).UnlockFlag, 1);
            s.SetInt(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Pentagon).UnlockFlag, 1);
            s.SetString(RecordKeys.RedShape, ShapeCatalog.Get(ShapeColour.Red, ShapeForm.Hexagon).Key);
            s.SetString(RecordKeys.BlueShape, ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Pentagon).Key);
        }, options: o => o with { Ads = AdsMode.NoFill });
        var host = game.Host;
        var shots = new List<string>();
        void Shot(string name, int frames)
        {
            string path = Path.Combine(RunScreenWindowedTests.ShotFolder, $"player-{name}-{w}x{h}.png");
            host.Run(maxFrames: frames, screenshotPath: path);
            shots.Add(path);
        }

        Shot("menu", 20);
        var menu = MenuSceneUIController.instance!;
        Assert.Equal("Play", host.Canvas.FocusedButton?.GameObject.Name);
        menu.Settings();
        Shot("settings", 5);
        menu.OpenKeys();
        menu.CaptureKey(RunAction.RedJump, pad: false);
        Shot("keys", 5);
        menu.CloseKeys();
        menu.BackToMenu(menu.settingsPanel!);
        menu.OnClickHowToPlay();
        Shot("howto-1", 5);
        for (int i = 0; i < 3; i++) menu.OnCLickNextButton();
        Shot("howto-4", 3);
        menu.BackToMenu(menu.howToPlayPanel!);
        menu.OnClickMenuButton();
        host.Run(maxFrames: 30);
        menu.Statistics();
        Shot("statistics", 40);
        menu.BackToMenu(menu.statisticsPanel!);

        // A first run: the lanes stop on the first shapes with a line each.
        menu.Play();
        host.Run(maxFrames: 2);
        var ui = GameSceneUIController.instance!;
        var run = GameSceneController.Instance!;
        var coach = ui.GameObject.Get<FirstRunCoach>()!;
        for (int i = 0; i < 600 && !coach.IsHolding; i++) host.Run(maxFrames: 1);
        Shot("coach", 3);
        ui.jumpRed();
        ui.jumpBlue();
        host.Run(maxFrames: 2);

        // A loss: a foreign shape on the red lane, marked where it burst; the panel says why.
        run.score = 130;
        ui.UpdateScore(130);
        ui.adDisplayDelay = int.MaxValue;
        string foreign = ShapeCatalog.Red.First(s => s.Key != run.redKey).Key;
        host.Pools.Take(foreign, new Vector3(GameSceneValues.PlayerX + 1.5f, GameSceneValues.RedRestY, 0), 0);
        for (int i = 0; i < 120 && !run.isCollide; i++) host.Run(maxFrames: 1);
        Shot("loss-mark", 10);
        for (int i = 0; i < 120 && !ui.gameOverPanel!.ActiveSelf; i++) host.Run(maxFrames: 1);
        Shot("gameover-why", 3);
        Assert.StartsWith("Red met a", ui.lossText!.Text);
        Assert.Equal("New best!", ui.bestCaption!.Text);
        Assert.Equal("New shapes unlocked: Red Ring, Blue Hexagon", ui.unlockedText!.Text);
        ui.Leaderboard();
        Shot("gameover-guest-notice", 3);
        ui.CloseNotSignedIn();

        // Shape marks, on the next run.
        game.Store.SetInt(RecordKeys.ShapeMarks, 1);
        host.Store.SetInt(RecordKeys.ShapeMarks, 1);
        ui.Reload();
        Shot("shape-marks", 200);

        // The first run's replay, watched: no pads, then the end panel.
        string file = Directory.GetFiles(Path.Combine(game.File(""), "replays"), "*.replay").OrderBy(f => f).First();
        Assert.True(ReplayWatching.TryLoad(file, out var replay, out var why), why);
        var watch = ReplayWatching.WatchThenMenu(host, replay!);
        Shot("replay", 90);
        for (int i = 0; i < 20_000 && !watch.Player.Finished; i++) host.Run(maxFrames: 1);
        Shot("replay-end", 30);

        foreach (var path in shots) Assert.True(new FileInfo(path).Length > 1000, $"{path} was not saved");
    }
}
