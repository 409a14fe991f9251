/*
 * Builds what the player sees over a run and returns the controller that drives it. Build first
 * creates the GameSceneUIController with the players and tuning values, then the score, jump pads
 * and pause button, then three full-canvas panels on layers 10, 11 and 12. Buttons call methods of
 * the controller, except Share, which calls the share script, and labels that change are stored in
 * the controller's fields. The panels' parts are children of a dim root, so switching the root on
 * or off takes the whole panel with it.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Services;
using K = Tarnwick.Run.GameSceneKeys;

namespace Tarnwick.Scenes;

/// <summary>The run screen's widgets: score, jump pads, pause, and the continuation and game-over panels.</summary>
public static class RunScreen
{
    const float W = Canvas.Width, H = Canvas.Height;

    /// <summary>
    /// The two players and the scene controller's object are passed in, so the caller has to create
    /// them first.
    /// </summary>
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
        });
        uiObject.Add(new PauseOnFocusLoss());

        ui.scoreText = UiKit.Label(host, "Score", null, "0", new Vector2(W / 2, 86), 110, Palette.Text, 600);

        // The pads split the bottom of the canvas by lane: red covers x 30 to 930 and blue 990 to
        // 1890, both from y 892 to 1064. The 60 pixels between them keep a press from touching
        // both.
        ui.redJumpButton = UiKit.Button(host, "Red Jump", null, "JUMP", new Vector2(W / 4, 978), new Vector2(900, 172), ui.jumpRed,
            Palette.Red.WithAlpha(0.8f), K.RedJumpKeys, 64).GameObject;
        ui.blueJumpButton = UiKit.Button(host, "Blue Jump", null, "JUMP", new Vector2(3 * W / 4, 978), new Vector2(900, 172), ui.jumpBlue,
            Palette.Blue.WithAlpha(0.8f), K.BlueJumpKeys, 64).GameObject;

        var pause = UiKit.Button(host, "Pause", null, "II", new Vector2(W - 100, 90), new Vector2(132, 132), ui.pasueGame,
            Palette.Button.WithAlpha(0.85f), K.PauseKeys, 56);
        ui.pauseButton = pause.GameObject;

        ui.pausePanel = BuildPausePanel(host, ui);
        ui.WatchAdToContinuePanel = BuildContinuePanel(host, ui);
        // The share script is built first because the panel's Share button binds one of its
        // methods. Its score card lies on layer 13, over this panel, and starts hidden.
        ui.gameOverPanel = BuildGameOverPanel(host, ui, ShareScreen.BuildResultShare(host));
        // Switched off only after its children are built and wired. This method leaves the active
        // state of the other two panels alone.
        ui.WatchAdToContinuePanel.Active = false;
        return ui;
    }

    /// <summary>
    /// The root spans the canvas, so the children use canvas pixels and the box is centred on W /
    /// 2, H / 2. Resume is bound both to its button and to its own keys.
    /// </summary>
    static GameObject BuildPausePanel(GameHost host, GameSceneUIController ui)
    {
        var root = UiKit.Dim(host, "Pause Panel", null, layer: 10).GameObject;
        UiKit.Panel(host, "Pause Box", root, new Vector2(W / 2, H / 2), new Vector2(760, 520));
        UiKit.Label(host, "Paused", root, "PAUSED", new Vector2(W / 2, H / 2 - 150), 96, Palette.Accent);
        UiKit.Label(host, "Pause Hint", root, "Take a breath. Both lanes will wait.", new Vector2(W / 2, H / 2 - 60), 38, Palette.TextDim);
        UiKit.Button(host, "Resume", root, "Resume", new Vector2(W / 2, H / 2 + 100), new Vector2(460, 150), ui.playGame,
            Palette.Good, K.ResumeKeys, 60);
        return root;
    }

    /// <summary>
    /// Offers one more go for an ad. Both answers go to the controller, WatchAd or Cancel, and
    /// nothing here hides the panel, so those methods have to.
    /// </summary>
    static GameObject BuildContinuePanel(GameHost host, GameSceneUIController ui)
    {
        var root = UiKit.Dim(host, "Continue Panel", null, layer: 11).GameObject;
        UiKit.Panel(host, "Continue Box", root, new Vector2(W / 2, H / 2), new Vector2(900, 700));
        UiKit.Label(host, "Continue Title", root, "KEEP GOING?", new Vector2(W / 2, H / 2 - 250), 88, Palette.Accent);
        UiKit.Label(host, "Continue Score Caption", root, "Score", new Vector2(W / 2 - 200, H / 2 - 140), 40, Palette.TextDim, 360);
        UiKit.Label(host, "Continue Best Caption", root, "Best", new Vector2(W / 2 + 200, H / 2 - 140), 40, Palette.TextDim, 360);
        // These two labels are separate from the score labels of the game-over panel, so the
        // controller has to write the numbers to each pair. The "0" is only a starting text.
        ui.adFinalScoreText = UiKit.Label(host, "Continue Score", root, "0", new Vector2(W / 2 - 200, H / 2 - 60), 96, Palette.Text, 360);
        ui.adHighScoreText = UiKit.Label(host, "Continue Best", root, "0", new Vector2(W / 2 + 200, H / 2 - 60), 96, Palette.Text, 360);
        UiKit.Button(host, "Watch", root, "Watch an ad to continue", new Vector2(W / 2, H / 2 + 90), new Vector2(720, 140), ui.WatchAd,
            Palette.Good, K.WatchKeys, 50);
        UiKit.Button(host, "No Thanks", root, "No thanks", new Vector2(W / 2, H / 2 + 250), new Vector2(480, 110), ui.Cancel,
            Palette.Button, K.DeclineKeys, 44);
        return root;
    }

    /// <summary>
    /// Takes the share script as well as the controller, because Share is handled by the script and
    /// the other buttons by the controller.
    /// </summary>
    static GameObject BuildGameOverPanel(GameHost host, GameSceneUIController ui, NativeShareScript share)
    {
        var root = UiKit.Dim(host, "Game Over Panel", null, layer: 12, 170).GameObject;
        UiKit.Panel(host, "Game Over Box", root, new Vector2(W / 2, H / 2), new Vector2(1100, 820));
        UiKit.Label(host, "Game Over Title", root, "GAME OVER", new Vector2(W / 2, H / 2 - 300), 104, Palette.Accent);
        UiKit.Label(host, "Final Caption", root, "Score", new Vector2(W / 2 - 230, H / 2 - 180), 42, Palette.TextDim, 400);
        UiKit.Label(host, "Best Caption", root, "Best", new Vector2(W / 2 + 230, H / 2 - 180), 42, Palette.TextDim, 400);
        // Each value sits under its caption at the same x and width. The columns cover 530 to 930
        // and 990 to 1390, so a long score has 400 pixels before it leaves its column.
        ui.finalScoreText = UiKit.Label(host, "Final Score", root, "0", new Vector2(W / 2 - 230, H / 2 - 90), 120, Palette.Text, 400);
        ui.highScoreText = UiKit.Label(host, "High Score", root, "0", new Vector2(W / 2 + 230, H / 2 - 90), 120, Palette.Text, 400);
        UiKit.Button(host, "Restart", root, "Play again", new Vector2(W / 2, H / 2 + 60), new Vector2(640, 140), ui.Reload,
            Palette.Good, K.RestartKeys, 56);
        // Four buttons 250 wide, 262 apart, leave gaps of 12. The offsets 131 and 393 are a half
        // and one and a half steps, so the row runs from 442 to 1478, inside the box's 410 to
        // 1510. A fifth button would need new offsets and a smaller size.
        float y = H / 2 + 230;
        var size = new Vector2(250, 120);
        UiKit.Button(host, "Home", root, "Home", new Vector2(W / 2 - 393, y), size, ui.Home, Palette.Button, K.HomeKeys, 36);
        UiKit.Button(host, "Leaderboard", root, "Leaderboard", new Vector2(W / 2 - 131, y), size, ui.Leaderboard, Palette.Button, K.LeaderboardKeys, 36);
        // The keys and the pad button come from ShareScreen, which uses the same ones for the
        // menu's Share button; the hint "X" is written by hand and has to follow them.
        UiKit.Button(host, "Share", root, "Share", new Vector2(W / 2 + 131, y), size, share.ShareBtnPress, Palette.Button, "X", ShareScreen.ShareKeys, ShareScreen.SharePad, 36);
        UiKit.Button(host, "Exit", root, "Exit", new Vector2(W / 2 + 393, y), size, ui.Exit, Palette.Button, K.ExitKeys, 36);
        return root;
    }
}
