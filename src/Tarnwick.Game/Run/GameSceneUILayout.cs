using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Services;
using K = Tarnwick.Run.GameSceneKeys;

namespace Tarnwick.Scenes;

/// <summary>
/// Lays out the run screen: builds the widgets (score, jump pads, pause, the continuation and game-over panels)
/// and hands them to the screen's controller, <see cref="GameSceneUIController"/>, which runs them.
/// </summary>
public static class GameSceneUILayout
{
    const float W = Canvas.Width, H = Canvas.Height;

    public static GameSceneUIController Build(GameHost host, GameObject red, GameObject blue, GameObject controllerObject)
    {
        var uiObject = host.CreateObject("GameSceneUIController");
        var ui = uiObject.Add(new GameSceneUIController
        {
            redPlayer = red,
            bluePlayer = blue,
            gameSceneControllerObject = controllerObject,
            jumpSpeed = GameSceneValues.JumpSpeed,
            adDisplayDelay = GameSceneValues.AdDisplayDelay,
            // Read as the scene is built: a watched replay has put the records of its own run in place by then.
            keys = RunBindings.From(host.Store),
        });
        uiObject.Add(new PauseOnFocusLoss());
        BuildCoach(host, uiObject.Add(new FirstRunCoach()));

        // Score and pause keep to the top strip, above the red air row.
        ui.scoreText = Widgets.Label(host, "Score", null, "0", new Vector2(W / 2, 68), 100, Palette.Text, 600);

        // The pads jump the moment they are pressed, as the keys do: a reflex game cannot wait for the release.
        var redPad = Widgets.Button(host, "Red Jump", null, "JUMP", new Vector2(W / 4, 978), new Vector2(900, 172), ui.jumpRed,
            Palette.Red.WithAlpha(0.8f), ui.keys.RedJump, 64);
        var bluePad = Widgets.Button(host, "Blue Jump", null, "JUMP", new Vector2(3 * W / 4, 978), new Vector2(900, 172), ui.jumpBlue,
            Palette.Blue.WithAlpha(0.8f), ui.keys.BlueJump, 64);
        redPad.ClicksOnPress = bluePad.ClicksOnPress = true;
        ui.redJumpButton = redPad.GameObject;
        ui.blueJumpButton = bluePad.GameObject;

        var pause = Widgets.Button(host, "Pause", null, "II", new Vector2(W - 90, 62), new Vector2(108, 104), ui.pasueGame,
            Palette.Button.WithAlpha(0.85f), ui.keys.Pause, 56);
        ui.pauseButton = pause.GameObject;

        ui.pausePanel = BuildPausePanel(host, ui);
        ui.WatchAdToContinuePanel = BuildContinuePanel(host, ui);
        ui.gameOverPanel = BuildGameOverPanel(host, ui, ShareScreen.BuildResultShare(host));
        ui.notSignedInPanel = MenuScene.NotSignedInNotice(host, 13, ui.SignInFromNotice, ui.CloseNotSignedIn);
        ui.WatchAdToContinuePanel.Active = false;
        return ui;
    }

    /// <summary>Canvas heights of the gap between each lane's ground row and air row: no shape ever passes there.</summary>
    internal static float RedGapY => WorldToCanvasY(GameSceneValues.RedRestY + GameSceneValues.AirLift / 2);
    internal static float BlueGapY => WorldToCanvasY(GameSceneValues.BlueRestY + GameSceneValues.AirLift / 2);

    // The camera at rest shows 12 world units over the canvas's height, centred on 0.
    static float WorldToCanvasY(float y) => H / 2 - y * (H / 12f);

    static void BuildCoach(GameHost host, FirstRunCoach coach)
    {
        (GameObject, UILabel) Hint(string name, float y, Color edge)
        {
            var box = Widgets.Panel(host, name, null, new Vector2(W / 2, y), new Vector2(1840, 76), new Color(12, 10, 20, 225), layer: 9);
            box.BlocksPointer = false;
            box.OutlineColor = edge;
            var text = Widgets.Label(host, name + " Text", box.GameObject, "", new Vector2(920, 38), 42, Palette.Text, 1800);
            return (box.GameObject, text);
        }
        (coach.redHint, coach.redHintText) = Hint("Red Hint", RedGapY, Palette.Red);
        (coach.blueHint, coach.blueHintText) = Hint("Blue Hint", BlueGapY, Palette.Blue);
        coach.redHint.Active = coach.blueHint.Active = false;
    }

    /// <summary>
    /// Where the paused run's controls sit: in the top strip, where the score and the pause button were, clear of
    /// every lane (so every shape stays in sight) and away from the jump pads (so a thumb still tapping jump
    /// presses nothing there but the dim).
    /// </summary>
    internal const float PauseBarY = 64;

    static GameObject BuildPausePanel(GameHost host, GameSceneUIController ui)
    {
        // A light dim: the lanes show through, so the player sees what is coming before resuming.
        var root = Widgets.Dim(host, "Pause Panel", null, layer: 10, alpha: 60).GameObject;
        float y = PauseBarY;
        Widgets.Panel(host, "Pause Box", root, new Vector2(W / 2, y), new Vector2(1880, 112));
        Widgets.Label(host, "Paused", root, "PAUSED", new Vector2(230, y), 64, Palette.Accent, 380);
        var resume = Widgets.Button(host, "Resume", root, "Resume", new Vector2(760, y), new Vector2(400, 92), ui.playGame,
            Palette.Good, ui.keys.Resume, 46);
        resume.DefaultFocus = true;
        Widgets.Button(host, "Paused Restart", root, "Play again", new Vector2(1150, y), new Vector2(340, 92), ui.RestartFromPause,
            Palette.Button, K.PausedRestartKeys, 40);
        Widgets.Button(host, "Paused Home", root, "Home", new Vector2(1455, y), new Vector2(230, 92), ui.HomeFromPause,
            Palette.Button, K.PausedHomeKeys, 40);
        Widgets.Label(host, "Pause Hint", root, "Both lanes wait.", new Vector2(1730, y), 32, Palette.TextDim, 300);
        return root;
    }

    static GameObject BuildContinuePanel(GameHost host, GameSceneUIController ui)
    {
        var dim = Widgets.Dim(host, "Continue Panel", null, layer: 11);
        dim.ArmingTime = GameSceneValues.PanelArmingTime;
        var root = dim.GameObject;
        Widgets.Panel(host, "Continue Box", root, new Vector2(W / 2, H / 2), new Vector2(900, 700));
        Widgets.Label(host, "Continue Title", root, "KEEP GOING?", new Vector2(W / 2, H / 2 - 250), 88, Palette.Accent);
        ui.adLossText = Widgets.Label(host, "Continue Reason", root, "", new Vector2(W / 2, H / 2 - 190), 40, Palette.Warning, 840);
        Widgets.Label(host, "Continue Score Caption", root, "Score", new Vector2(W / 2 - 200, H / 2 - 140), 40, Palette.TextDim, 360);
        Widgets.Label(host, "Continue Best Caption", root, "Best", new Vector2(W / 2 + 200, H / 2 - 140), 40, Palette.TextDim, 360);
        ui.adFinalScoreText = Widgets.Label(host, "Continue Score", root, "0", new Vector2(W / 2 - 200, H / 2 - 60), 96, Palette.Text, 360);
        ui.adHighScoreText = Widgets.Label(host, "Continue Best", root, "0", new Vector2(W / 2 + 200, H / 2 - 60), 96, Palette.Text, 360);
        Widgets.Button(host, "Watch", root, "Watch an ad to continue", new Vector2(W / 2, H / 2 + 90), new Vector2(720, 140), ui.WatchAd,
            Palette.Good, K.WatchKeys, 50).DefaultFocus = true;
        Widgets.Button(host, "No Thanks", root, "No thanks", new Vector2(W / 2, H / 2 + 250), new Vector2(480, 110), ui.Cancel,
            Palette.Button, K.DeclineKeys, 44);
        return root;
    }

    static GameObject BuildGameOverPanel(GameHost host, GameSceneUIController ui, NativeShareScript share)
    {
        var dim = Widgets.Dim(host, "Game Over Panel", null, layer: 12, 170);
        dim.ArmingTime = GameSceneValues.PanelArmingTime;
        var root = dim.GameObject;
        Widgets.Panel(host, "Game Over Box", root, new Vector2(W / 2, H / 2), new Vector2(1100, 740));
        // Above the box, in the top strip: a new shape never covers the result.
        var banner = Widgets.Panel(host, "Unlocked Banner", root, new Vector2(W / 2, 88), new Vector2(1100, 112));
        banner.OutlineColor = Palette.Accent.WithAlpha(0.8f);
        ui.unlockedText = Widgets.Label(host, "Unlocked Text", banner.GameObject, "", new Vector2(550, 56), 44, Palette.Accent, 1040);
        ui.unlockedBanner = banner.GameObject;
        banner.GameObject.Active = false;
        Widgets.Label(host, "Game Over Title", root, "GAME OVER", new Vector2(W / 2, H / 2 - 310), 104, Palette.Accent);
        ui.lossText = Widgets.Label(host, "Game Over Reason", root, "", new Vector2(W / 2, H / 2 - 238), 40, Palette.Warning, 1040);
        Widgets.Label(host, "Final Caption", root, "Score", new Vector2(W / 2 - 230, H / 2 - 180), 42, Palette.TextDim, 400);
        ui.bestCaption = Widgets.Label(host, "Best Caption", root, "Best", new Vector2(W / 2 + 230, H / 2 - 180), 42, Palette.TextDim, 400);
        ui.finalScoreText = Widgets.Label(host, "Final Score", root, "0", new Vector2(W / 2 - 230, H / 2 - 90), 120, Palette.Text, 400);
        ui.highScoreText = Widgets.Label(host, "High Score", root, "0", new Vector2(W / 2 + 230, H / 2 - 90), 120, Palette.Text, 400);
        Widgets.Button(host, "Restart", root, "Play again", new Vector2(W / 2, H / 2 + 60), new Vector2(640, 140), ui.Reload,
            Palette.Good, K.RestartKeys, 56).DefaultFocus = true;
        float y = H / 2 + 230;
        var size = new Vector2(250, 120);
        Widgets.Button(host, "Home", root, "Home", new Vector2(W / 2 - 393, y), size, ui.Home, Palette.Button, K.HomeKeys, 36);
        Widgets.Button(host, "Leaderboard", root, "Leaderboard", new Vector2(W / 2 - 131, y), size, ui.Leaderboard, Palette.Button, K.LeaderboardKeys, 36);
        Widgets.Button(host, "Share", root, "Share", new Vector2(W / 2 + 131, y), size, share.ShareBtnPress, Palette.Button, "X", ShareScreen.ShareKeys, ShareScreen.SharePad, 36);
        Widgets.Button(host, "Exit", root, "Exit", new Vector2(W / 2 + 393, y), size, ui.Exit, Palette.Button, K.ExitKeys, 36);
        GameSceneUIController.BuildDailyTop(host, ui, root);
        return root;
    }
}
