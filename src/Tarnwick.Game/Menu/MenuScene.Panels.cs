/*
 * Builds the menu's pop-up panels and notices ahead of use, and leaves them hidden until they are
 * wanted. Nearly each builder starts from Modal, which gives an inactive full-screen root with a
 * box in it, then fills the box using coordinates counted from the box's top-left corner. What
 * must change later (panels, labels, images, paired buttons) is stored in fields of the
 * MenuSceneUIController, and clicks go back to it through the handlers given to the buttons.
 * Control therefore runs from builder to controller at set-up and from button to controller
 * afterwards, so a new widget with changing content needs both a field and a handler there.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Effects;
using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.MenuSceneValues;

namespace Tarnwick.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// Most panels share this layer; the higher values are for what may have to appear over one of
    /// them.
    /// </summary>
    const int PanelLayer = 12;
    const int FirstLaunchLayer = 14;
    const int NoticeLayer = 18;
    /// <summary>
    /// Also used by the keys panel, which is opened from the settings panel on PanelLayer and so
    /// needs a higher layer.
    /// </summary>
    const int PromptLayer = 16;

    /// <summary>A hidden full-screen panel: a dim that keeps input from the menu, and a box.</summary>
    static GameObject Modal(GameHost host, string name, int layer, Vector2 boxSize, out GameObject box, float centerY = H / 2)
    {
        // The root is what callers keep and switch on or off; the box hangs under it, so one flag
        // hides both.
        var root = Widgets.Dim(host, name, null, layer).GameObject;
        box = Widgets.Panel(host, name + " Box", root, new Vector2(W / 2, centerY), boxSize).GameObject;
        // Hidden before the caller adds content, so a panel under construction is not on show and
        // each one waits to be activated.
        root.Active = false;
        return root;
    }

    /// <summary>
    /// The handler captures the panel it must close, so one helper serves several panels. The
    /// button is returned because some callers give it the default focus, while others give that to
    /// a tile or to Next. Panels that close in another way build their own button with the same Esc
    /// and pad bindings.
    /// </summary>
    static UIButton Back(GameHost host, MenuSceneUIController ui, GameObject panel, GameObject box, Vector2 at)
    {
        var b = Widgets.Button(host, "Back", box, "Back", at, new Vector2(300, 100), () => ui.BackToMenu(panel),
            Palette.Button, "Esc", MenuKeys.Back, MenuKeys.BackPad, 42);
        return b;
    }

    /// <summary>
    /// Builds the panel of one colour; the other colour needs a call of its own, since each call
    /// fills only that colour's panel field and tile images.
    /// </summary>
    static void BuildChoicePanel(GameHost host, MenuSceneUIController ui, ShapeColour colour)
    {
        bool red = colour == ShapeColour.Red;
        // Low enough that the objectives panel, sliding in at the top, leaves the title readable.
        var size = new Vector2(1400, 860);
        // With a height of 860 around y 600, the box runs from 170 down to 1030.
        var panel = Modal(host, red ? MenuSceneUIController.ChooseRedShapeName : MenuSceneUIController.ChooseBlueShapeName, PanelLayer, size, out var box, centerY: 600);
        if (red) ui.ChooseRedShapePanel = panel; else ui.ChooseBlueShapePanel = panel;
        Widgets.Label(host, "Title", box, red ? "Choose the red shape" : "Choose the blue shape", new Vector2(size.X / 2, 66), 68, Palette.Of(colour), 1200);
        Widgets.Label(host, "Hint", box, "Faded shapes are locked: pick one to see what unlocks it.", new Vector2(size.X / 2, 128), 32, Palette.TextDim, 1300);

        // Tile order: circle, square, ring, star, pentagon, hexagon, diamond, heart.
        ShapeForm[] order = [ShapeForm.Circle, ShapeForm.Square, ShapeForm.Ring, ShapeForm.Star, ShapeForm.Pentagon, ShapeForm.Hexagon, ShapeForm.Diamond, ShapeForm.Heart];
        // The index decides a tile's place, its number hint and its key, so the array must not
        // grow past the eight keys of MenuKeys.Tiles.
        for (int i = 0; i < order.Length; i++)
        {
            var shape = ShapeCatalog.Get(colour, order[i]);
            // Four columns centred on the box, then a new row: the remainder gives the column and
            // the whole division the row. Tile 5 is column 1 of row 1, so x = 700 + (1 - 1.5) *
            // 300 = 550 and y = 310 + 275 = 585.
            var at = new Vector2(size.X / 2 + (i % 4 - 1.5f) * 300, 310 + i / 4 * 275);
            // Declared inside the loop so that each tile's click handler captures its own
            // operation, not the last one.
            var choose = ui.ChoiceOperationOf(shape);
            // The button has no text because the shape image added below is its face; the hint
            // carries the digit and the form's name.
            var tile = Widgets.Button(host, shape.Key + " Tile", box, "", at, new Vector2(250, 250), () => choose(false),
                Palette.Button.WithAlpha(0.9f), $"{i + 1}  ·  {order[i]}", [MenuKeys.Tiles[i]], null, 48);
            if (i == 0) tile.DefaultFocus = true;
            // A child of the tile, so it moves and hides with it. It must not block the pointer,
            // or a click on the shape would not reach the button beneath.
            var image = host.CreateObject(shape.Key + " Image", tile.GameObject).Add(new UIImage
            {
                Sprite = ShapeArt.Of(shape),
                Color = Palette.Of(colour),
                OutlineColor = Color.White.WithAlpha(0.8f),
                OutlineWidth = 4,
                BlocksPointer = false,
            });
            // Measured from the tile's corner: centred across its 250 width and a little above its
            // middle.
            image.Place(new Vector2(125, 108), new Vector2(150, 150));
            // Every image is built in full colour, locked or not; the controller gets it here so
            // that it can change the look later.
            SetTile(ui, shape, image);
        }
        Back(host, ui, panel, box, new Vector2(size.X / 2, 790));
    }

    /// <summary>
    /// Files a tile's image under the controller field of its shape. The cases must match the keys
    /// of ShapeCatalog letter for letter: a key without a case is passed over silently and its
    /// field stays as it was. A new shape therefore needs a case here as well as a place in the
    /// tile order.
    /// </summary>
    static void SetTile(MenuSceneUIController ui, ShapeInfo shape, UIImage image)
    {
        switch (shape.Key)
        {
            case "RedCircle": ui.redCircleImage = image; break;
            case "RedSquare": ui.redSquareImage = image; break;
            case "RedRing": ui.redRingImage = image; break;
            case "RedStar": ui.redStarImage = image; break;
            case "RedPentagon": ui.redPentagonImage = image; break;
            case "RedHexagon": ui.redHexagonImage = image; break;
            case "RedDiamond": ui.redDiamondImage = image; break;
            case "RedHeart": ui.redHeartImage = image; break;
            case "BlueCircle": ui.blueCircleImage = image; break;
            case "BlueSquare": ui.blueSquareImage = image; break;
            case "BlueRing": ui.blueRingImage = image; break;
            case "BlueStar": ui.blueStarImage = image; break;
            case "BluePentagon": ui.bluePentagonImage = image; break;
            case "BlueHexagon": ui.blueHexagonImage = image; break;
            case "BlueDiamond": ui.blueDiamondImage = image; break;
            case "BlueHeart": ui.blueHeartImage = image; break;
        }
    }

    /// <summary>
    /// Builds the welcome panel and the name panel. They share a layer and a place on screen, so
    /// the controller should show only one of them at a time.
    /// </summary>
    static void BuildNamePanels(GameHost host, MenuSceneUIController ui)
    {
        var preSize = new Vector2(1160, 620);
        var pre = Modal(host, "Pre Start Panel", FirstLaunchLayer, preSize, out var preBox);
        ui.preStartPanel = pre;
        Widgets.Label(host, "Welcome", preBox, "Welcome to Tarnwick", new Vector2(preSize.X / 2, 100), 80, Palette.Accent, 1100);
        Widgets.Label(host, "Welcome Line 1", preBox, "Sign in to keep your best score on the online leaderboard,", new Vector2(preSize.X / 2, 210), 38, Palette.Text, 1120);
        Widgets.Label(host, "Welcome Line 2", preBox, "or play as a guest: you can sign in later from the menu.", new Vector2(preSize.X / 2, 262), 38, Palette.Text, 1120);
        Widgets.Button(host, "Sign In With Service", preBox, "Sign in", new Vector2(preSize.X / 2 - 230, 450), new Vector2(400, 140),
            ui.OnClickGPGSignInButton, Palette.Blue.WithAlpha(0.9f), "I", MenuKeys.SignIn, null, 52);
        // Has the default focus, so pressing Enter straight away plays as a guest and does not
        // start a sign-in.
        Widgets.Button(host, "Guest", preBox, "Play as guest", new Vector2(preSize.X / 2 + 230, 450), new Vector2(400, 140),
            ui.OnClickGuestSignInButton, Palette.Good, "G", MenuKeys.Guest, null, 52).DefaultFocus = true;

        var nameSize = new Vector2(1060, 600);
        var name = Modal(host, "Player Name Panel", FirstLaunchLayer, nameSize, out var nameBox);
        ui.playerNamePanel = name;
        Widgets.Label(host, "Name Title", nameBox, "What should we call you?", new Vector2(nameSize.X / 2, 95), 70, Palette.Accent, 1000);
        // Text and field take the limit from the same constant, so the number shown is the number
        // enforced.
        Widgets.Label(host, "Name Hint", nameBox, $"Up to {V.PlayerNameMaxLength} characters. Type it, then press Enter.", new Vector2(nameSize.X / 2, 180), 36, Palette.TextDim, 1000);
        var field = host.CreateObject("Name Field", nameBox).Add(new UITextInput
        {
            MaxLength = V.PlayerNameMaxLength,
            Placeholder = "Your name",
            FontSize = 56,
            Background = new Color(14, 12, 24, 240),
            FocusedOutline = Palette.Accent,
            CornerRadius = 16,
        });
        field.Place(new Vector2(nameSize.X / 2, 310), new Vector2(760, 120));
        // Submitting the field and pressing OK both end in EnterButton, so there is a single path
        // for accepting a name.
        field.Submitted += _ => ui.EnterButton();
        // The field gets the name check as a function and reports the reason through Refused. The
        // label below shows that reason, and the next edit clears it so that an old complaint does
        // not stand beside a new name.
        field.Refuses = DisplayName.Refusal;
        var refusal = Widgets.Label(host, "Name Refusal", nameBox, "", new Vector2(nameSize.X / 2, 394), 28, Palette.Warning, 980);
        field.Refused += reason => refusal.Text = reason;
        field.Changed += _ => refusal.Text = "";
        ui.enterPlayerName = field;
        // The "Enter" hint has no binding behind it: the key works through the field's Submitted
        // event or through the focus on this button.
        Widgets.Button(host, "Enter Name", nameBox, "OK", new Vector2(nameSize.X / 2 + 190, 480), new Vector2(340, 120), ui.EnterButton,
            Palette.Good, "Enter", null, null, 56).DefaultFocus = true;
        // Kept as an object so that the controller can show or hide the way back. It calls its own
        // handler because this panel does not close through BackToMenu.
        ui.nameBackButton = Widgets.Button(host, "Name Back", nameBox, "Back", new Vector2(nameSize.X / 2 - 190, 480), new Vector2(340, 120),
            ui.BackFromNamePanel, Palette.Button, "Esc", MenuKeys.Back, MenuKeys.BackPad, 56).GameObject;
    }

    /// <summary>
    /// Builds both columns with local functions that read y, captionX and switchX at the moment
    /// they are called. Changing those variables between calls is what moves the next row, so the
    /// order of the statements is the layout.
    /// </summary>
    static void BuildSettingsPanel(GameHost host, MenuSceneUIController ui)
    {
        // Two columns: the phone game's three switches on the left, the desktop's own settings on the right.
        var size = new Vector2(1760, 940);
        var panel = Modal(host, "Settings Panel", PanelLayer, size, out var box);
        ui.settingsPanel = panel;
        Widgets.Label(host, "Settings Title", box, "Settings", new Vector2(size.X / 2, 80), 80, Palette.Accent, 900);
        float y = 230;
        float captionX = 80, switchX = 650;
        // Makes two buttons in the same place with the same key, one for each state. Neither is
        // hidden here: the controller receives both and must keep just one active, or a single key
        // press could reach the two of them. The parameter "on" is the handler of the button
        // labelled "On", so it is the action that leaves that state.
        GameObject Switch(string caption, string hint, Key key, Action on, Action off, out GameObject offButton)
        {
            Text(host, caption + " Caption", box, caption, new Vector2(captionX, y), 46, Palette.Text, TextAlign.Left, 400);
            var at = new Vector2(switchX, y);
            var onButton = Widgets.Button(host, caption + " On", box, "On", at, new Vector2(260, 96), on, Palette.Good, hint, [key], null, 46).GameObject;
            offButton = Widgets.Button(host, caption + " Off", box, "Off", at, new Vector2(260, 96), off, Palette.Button, hint, [key], null, 46).GameObject;
            // Moves down for the next row of the left column: 230, 380, 530, 680.
            y += 150;
            return onButton;
        }
        // The "On" button shows while the thing plays; pressing it turns it off.
        ui.soundButton = Switch("Sound effects", "1", Key.Digit1, ui.OnClickSoundButton, ui.OnClickSoundMuteButton, out ui.soundMuteButton);
        ui.musicButton = Switch("Music", "2", Key.Digit2, ui.OnClickMusicButton, ui.OnClickMusicMuteButton, out ui.musicMuteButton);
        // These handlers are named after the result of the press, so the "Off" one belongs to the
        // "On" button.
        ui.vibrateOnButton = Switch("Vibration", "3", Key.Digit3, ui.OnClickVibrateOff, ui.OnClickVibrateOn, out ui.vibrateOffButton);
        // "On" while daily runs draw their ghost.
        ui.ghostsOnButton = Switch("Ghosts", "8", Key.Digit8, () => ui.SetOption(RecordKeys.HideGhosts, 1), () => ui.SetOption(RecordKeys.HideGhosts, 0), out ui.ghostsOffButton);

        // The right column: six rows, 110 apart.
        captionX = 920;
        // 1760 - 230 = 1530, the centre of the right column's switches; from here on Switch builds
        // in that column.
        switchX = size.X - 230;
        (UIImage, UILabel) Volume(string caption, string record)
        {
            Text(host, caption + " Caption", box, caption, new Vector2(captionX, y), 42, Palette.Text, TextAlign.Left, 380);
            // The typed null means no shortcut, so the volume buttons are reached by pointer or by
            // moving the focus. Down passes the step negated to the same method that Up uses.
            Widgets.Button(host, caption + " Down", box, "-", new Vector2(size.X - 470, y), new Vector2(96, 90), () => ui.StepVolume(record, -MenuSceneUIController.VolumeStep), Palette.Button, (KeyBinding?)null, 56);
            Widgets.Button(host, caption + " Up", box, "+", new Vector2(size.X - 110, y), new Vector2(96, 90), () => ui.StepVolume(record, MenuSceneUIController.VolumeStep), Palette.Button, (KeyBinding?)null, 56);
            var track = host.CreateObject(caption + " Track", box).Add(new UIImage { Color = Color.White.WithAlpha(0.1f), CornerRadius = 12, BlocksPointer = false });
            track.Place(new Vector2(size.X - 290, y), new Vector2(MenuSceneUIController.VolumeBarWidth, 44));
            // Placed exactly over the track, so it starts as a full bar beside "100%" whatever the
            // record holds. Both are returned because the controller has to bring them to the
            // stored volume.
            var fill = host.CreateObject(caption + " Level", box).Add(new UIImage { Color = Palette.Good, CornerRadius = 12, BlocksPointer = false });
            fill.Place(new Vector2(size.X - 290, y), new Vector2(MenuSceneUIController.VolumeBarWidth, 44));
            var text = Widgets.Label(host, caption + " Percent", box, "100%", new Vector2(size.X - 290, y), 34, Palette.Text, MenuSceneUIController.VolumeBarWidth);
            return (fill, text);
        }
        // Row n lies at 190 + n * 110, so the sixth (n = 5) is at 740. Switch still adds 150 to y,
        // which is why y is set afresh before each row here.
        const float top = 190, row = 110;
        y = top;
        (ui.soundLevelBar, ui.soundLevelText) = Volume("Sound volume", RecordKeys.SoundVolume);
        y = top + row;
        (ui.musicLevelBar, ui.musicLevelText) = Volume("Music volume", RecordKeys.MusicVolume);
        y = top + 2 * row;
        // Both buttons toggle, so the handler needs no direction; which of the two shows is again
        // up to the controller.
        ui.fullscreenOnButton = Switch("Fullscreen", "4", Key.Digit4, ui.ToggleFullscreen, ui.ToggleFullscreen, out ui.fullscreenOffButton);
        y = top + 3 * row;
        Text(host, "Window Size Caption", box, "Window size", new Vector2(captionX, y), 46, Palette.Text, TextAlign.Left, 400);
        // Built without text, as the size in use is only known later. The shift of 40 lines up its
        // right edge with the switches: 1490 + 170 = 1530 + 130 = 1660.
        ui.windowSizeButton = Widgets.Button(host, "Window Size", box, "", new Vector2(switchX - 40, y), new Vector2(340, 96), ui.NextWindowSize,
            Palette.Button, "7", [Key.Digit7], null, 40);
        y = top + 4 * row;
        // This record is 1 while the option is on, so pressing "On" writes 0. The Ghosts switch is
        // the other way round because its record says that ghosts are hidden.
        ui.reducedMotionOnButton = Switch("Reduced motion", "5", Key.Digit5, () => ui.SetOption(RecordKeys.ReducedMotion, 0), () => ui.SetOption(RecordKeys.ReducedMotion, 1), out ui.reducedMotionOffButton);
        y = top + 5 * row;
        ui.shapeMarksOnButton = Switch("Shape marks", "6", Key.Digit6, () => ui.SetOption(RecordKeys.ShapeMarks, 0), () => ui.SetOption(RecordKeys.ShapeMarks, 1), out ui.shapeMarksOffButton);
        Back(host, ui, panel, box, new Vector2(size.X / 2, 860)).DefaultFocus = true;
        Widgets.Button(host, "Keys Button", box, "Keys", new Vector2(size.X / 2 + 420, 860), new Vector2(300, 100), ui.OpenKeys,
            Palette.Button, "K", MenuKeys.Keys, null, 42);
        // Built along with the settings, since the Keys button above is what opens it.
        BuildKeysPanel(host, ui);
    }

    // Rebinding the run's keys: a row per action, its first key and first pad button; a press on a cell waits for the new one.
    static void BuildKeysPanel(GameHost host, MenuSceneUIController ui)
    {
        var size = new Vector2(1300, 820);
        var panel = Modal(host, "Keys Panel", PromptLayer, size, out var box);
        ui.keysPanel = panel;
        Widgets.Label(host, "Keys Title", box, "Keys", new Vector2(size.X / 2, 80), 80, Palette.Accent, 900);
        Text(host, "Keys Keyboard Caption", box, "Keyboard", new Vector2(720, 170), 36, Palette.TextDim, TextAlign.Center, 300);
        Text(host, "Keys Pad Caption", box, "Gamepad", new Vector2(1060, 170), 36, Palette.TextDim, TextAlign.Center, 300);
        // Rows step by 130 from 260: the third is at 520, and a fourth would come at 650, below
        // the status line's centre at 610. More actions need the lower part of the box moved.
        float y = 260;
        foreach (var action in Enum.GetValues<RunAction>())
        {
            string name = RunBindings.Name(action);
            // Captions start with a capital although the binding's name may not; the name must
            // have at least one character.
            Text(host, name + " Caption", box, char.ToUpperInvariant(name[0]) + name[1..], new Vector2(90, y), 46, Palette.Text, TextAlign.Left, 460);
            // Each pass of the loop has its own action, so the handler captures the right one. The
            // cells are built empty and the controller writes the current bindings into them.
            var key = Widgets.Button(host, name + " Key", box, "", new Vector2(720, y), new Vector2(300, 100), () => ui.CaptureKey(action, pad: false), Palette.Button, (KeyBinding?)null, 46);
            var pad = Widgets.Button(host, name + " Pad", box, "", new Vector2(1060, y), new Vector2(300, 100), () => ui.CaptureKey(action, pad: true), Palette.Button, (KeyBinding?)null, 46);
            // Indexed by the enum's numeric value, not by row, so the controller's arrays must
            // already exist and reach the highest value of RunAction.
            ui.keyCells[(int)action] = key;
            ui.padCells[(int)action] = pad;
            y += 130;
        }
        ui.keysStatus = Widgets.Label(host, "Keys Status", box, "", new Vector2(size.X / 2, 610), 36, Palette.TextDim, 1200);
        Widgets.Button(host, "Keys Reset", box, "Reset", new Vector2(size.X / 2 - 200, 730), new Vector2(300, 100), ui.ResetKeys, Palette.Button, (KeyBinding?)null, 42);
        // Closes through CloseKeys rather than BackToMenu, as this panel was opened from another
        // panel and not from the menu itself.
        Widgets.Button(host, "Keys Back", box, "Back", new Vector2(size.X / 2 + 200, 730), new Vector2(300, 100), ui.CloseKeys,
            Palette.Button, "Esc", MenuKeys.Back, MenuKeys.BackPad, 42).DefaultFocus = true;
    }

    static void BuildStatisticsPanel(GameHost host, MenuSceneUIController ui)
    {
        var size = new Vector2(1160, 960);
        var panel = Modal(host, "Statistics Panel", PanelLayer, size, out var box);
        ui.statisticsPanel = panel;
        Widgets.Label(host, "Statistics Title", box, "Statistics", new Vector2(size.X / 2, 80), 80, Palette.Accent, 1000);
        float y = 190;
        // Adds one line at the current y, moves y down by 92 and returns only the value label, the
        // one part that changes. The seventh row is centred at 742 and ends at 780, above the
        // buttons, which start at 830.
        UILabel Row(string caption)
        {
            var line = host.CreateObject(caption + " Row", box).Add(new UIImage { Color = Color.White.WithAlpha(0.04f), CornerRadius = 12, BlocksPointer = false });
            line.Place(new Vector2(size.X / 2, y), new Vector2(size.X - 120, 76));
            Text(host, caption + " Caption", box, caption, new Vector2(100, y), 44, Palette.TextDim, TextAlign.Left, 640);
            var value = Text(host, caption + " Value", box, "0", new Vector2(size.X - 100, y), 52, Palette.Text, TextAlign.Right, 360);
            y += 92;
            return value;
        }
        ui.gamesPlayedText = Row("Games played");
        ui.totalScoreText = Row("Total score");
        ui.bestScoreText = Row("Best score");
        ui.averageScoreText = Row("Average score");
        ui.lastFiveAverageScoresText = Row("Average of the last five");
        ui.centuryCountText = Row("Runs of 100 or more");
        ui.totalPlayedMinutesText = Row("Time played");
        // Three buttons share the foot of the box with gaps of 20: 60 to 360, 380 to 780 and 800
        // to 1100. Widening one means moving its neighbours.
        Back(host, ui, panel, box, new Vector2(size.X / 2 - 370, 880)).DefaultFocus = true;
        // Stored so that the controller can adapt it to whether there is a run to watch.
        ui.watchBestButton = Widgets.Button(host, "Watch Best Run", box, "Watch best run", new Vector2(size.X / 2, 880), new Vector2(400, 100),
            ui.WatchBestRun, Palette.Button, "V", MenuKeys.WatchBest, null, 42);
        ShareScreen.AddStatisticsShare(host, box, new Vector2(size.X / 2 + 370, 880), new Vector2(300, 100));
    }

    static void BuildCreditsPanel(GameHost host, MenuSceneUIController ui)
    {
        var size = new Vector2(1240, 760);
        var panel = Modal(host, "Credits Panel", PanelLayer, size, out var box);
        ui.creditsPanel = panel;
        // The box drifts through dark tones, a new one every 8 s.
        var cycler = box.Add(new ColorCycler
        {
            Speed = 1.5f,
            Colors = [ColorF.Of(new Color(24, 22, 36, 235)), ColorF.Of(new Color(22, 34, 52, 235)), ColorF.Of(new Color(40, 24, 40, 235)), ColorF.Of(new Color(20, 40, 36, 235))],
        });
        // The timer only asks for a change; ColorCycler does the fade in its own ticks. At speed
        // 1.5 these close tones take about 6 s to arrive, so a fade is over before the next
        // request at 8 s, and the four colours come round in 32 s.
        box.Add(new Effects.Timer { RunEvery = 8, Loop = true, RunOnAwake = false }).OnTimerEnd.Add(() =>
        {
            // Read at each timer end, so a changed setting takes effect without rebuilding the
            // panel. It holds back new fades only: one already under way runs to its end.
            if (host.Store.GetInt(RecordKeys.ReducedMotion) != 1) cycler.Cycle();
        });
        Widgets.Label(host, "Credits Title", box, "Credits", new Vector2(size.X / 2, 90), 80, Palette.Accent, 1000);
        string[] lines =
        [
            "Tarnwick: one player, two lanes.",
            "Design, code, shapes and sounds by the Tarnwick team.",
            "Every shape, icon and sound is made by the game's own code.",
            "Drawn with raylib (Raylib-cs), moved by Aether.Physics2D,",
            "remembered by SQLite.",
            "Thank you for playing.",
        ];
        // Lines step by 66 from 210, so the sixth is at 540 and a seventh would be at 606, just
        // over the Back button's top edge at 630. The accent goes to whichever line is last.
        for (int i = 0; i < lines.Length; i++)
            Widgets.Label(host, "Credits Line " + (i + 1), box, lines[i], new Vector2(size.X / 2, 210 + i * 66), 40, i == lines.Length - 1 ? Palette.Accent : Palette.Text, 1180);
        Back(host, ui, panel, box, new Vector2(size.X / 2, 680)).DefaultFocus = true;
    }

    static void BuildHowToPlayPanel(GameHost host, MenuSceneUIController ui)
    {
        var size = new Vector2(1560, 960);
        var panel = Modal(host, MenuSceneUIController.HowToPlayPanelName, PanelLayer, size, out var box);
        ui.howToPlayPanel = panel;
        Widgets.Label(host, "How To Play Title", box, "How to play", new Vector2(size.X / 2, 70), 72, Palette.Accent, 1000);
        var image = host.CreateObject("How To Play Image", box).Add(new UIPicture { Background = new Color(12, 10, 20, 200), CornerRadius = 20 });
        // Covers y 120 to 780, which leaves the title above it and the row of buttons below it
        // free.
        image.Place(new Vector2(size.X / 2, 450), new Vector2(size.X - 100, 660));
        ui.howToPlayImage = image;
        // Spread into a new collection for the controller, in the order the pages are turned.
        ui.howToPlaySprites = [.. HowToPlayPages.All];
        ui.previousButton = Widgets.Button(host, "Previous", box, "Previous", new Vector2(280, 880), new Vector2(320, 100), ui.OnClickPreviousButton,
            Palette.Button, "←", MenuKeys.Previous, MenuKeys.PreviousPad, 42).GameObject;
        ui.nextButton = Widgets.Button(host, "Next", box, "Next", new Vector2(size.X - 280, 880), new Vector2(320, 100), ui.OnCLickNextButton,
            Palette.Good, "→", MenuKeys.Next, MenuKeys.NextPad, 42).GameObject;
        // The field holds the object, so the button is fetched from it again; it is there because
        // Widgets.Button has just made it. Focus on Next lets repeated Enter presses leaf through
        // the pages.
        ui.nextButton.Get<UIButton>()!.DefaultFocus = true;
        Back(host, ui, panel, box, new Vector2(size.X / 2, 880));
        Widgets.Button(host, "Show Me", box, "Show me", new Vector2(size.X - 190, 70), new Vector2(280, 96), ui.ShowMe,
            Palette.Good, "G", MenuKeys.ShowMe, null, 40);
    }

    /// <summary>
    /// Some letters here have another meaning in the menu, such as L for the leaderboard; the
    /// panel's dim keeps the menu from acting on them.
    /// </summary>
    static void BuildRateUsPanel(GameHost host, MenuSceneUIController ui)
    {
        var size = new Vector2(1120, 560);
        var panel = Modal(host, "Rate Us Panel", PromptLayer, size, out var box);
        ui.rateUsPanel = panel;
        Widgets.Label(host, "Rate Title", box, "Enjoying Tarnwick?", new Vector2(size.X / 2, 100), 80, Palette.Accent, 1000);
        Widgets.Label(host, "Rate Line", box, "A rating helps other players find the game.", new Vector2(size.X / 2, 200), 40, Palette.Text, 1000);
        float y = 400;
        Widgets.Button(host, "Rate", box, "Rate now", new Vector2(size.X / 2 - 350, y), new Vector2(300, 120), ui.OnClickRate, Palette.Good, "Y", MenuKeys.RateNow, null, 46);
        // Holds the default focus, so an Enter pressed by habit neither opens the rating nor turns
        // it down for good.
        Widgets.Button(host, "Later", box, "Later", new Vector2(size.X / 2, y), new Vector2(300, 120), ui.OnClickLater, Palette.Button, "L", MenuKeys.RateLater, null, 46).DefaultFocus = true;
        Widgets.Button(host, "Never", box, "Never", new Vector2(size.X / 2 + 350, y), new Vector2(300, 120), ui.OnClickNever, Palette.Button, "N", MenuKeys.RateNever, null, 46);
    }

    /// <summary>What a guest gets for the leaderboard, in the menu and on the game-over panel alike.</summary>
    internal static GameObject NotSignedInNotice(GameHost host, int layer, Action signIn, Action close)
    {
        var size = new Vector2(1000, 520);
        // The layer and both actions come from the caller, so this works without a menu
        // controller.
        var notLogged = Modal(host, "Not Logged In Panel", layer, size, out var box);
        Widgets.Label(host, "Not Logged In Title", box, "You are not signed in", new Vector2(size.X / 2, 100), 70, Palette.Accent, 950);
        Widgets.Label(host, "Not Logged In Line", box, "Sign in to see the leaderboard and post your best.", new Vector2(size.X / 2, 200), 38, Palette.Text, 950);
        Widgets.Button(host, "Not Logged In Sign In", box, "Sign in", new Vector2(size.X / 2 - 200, 380), new Vector2(340, 120), signIn,
            Palette.Blue.WithAlpha(0.9f), "I", MenuKeys.SignIn, null, 48).DefaultFocus = true;
        Widgets.Button(host, "Not Logged In Close", box, "Close", new Vector2(size.X / 2 + 200, 380), new Vector2(340, 120), close,
            Palette.Button, "Esc", MenuKeys.Back, MenuKeys.BackPad, 48);
        // Returned hidden; the caller keeps it and activates it when a guest asks for the
        // leaderboard.
        return notLogged;
    }

    static void BuildNotices(GameHost host, MenuSceneUIController ui)
    {
        // A strip with no modal root and no parent, on a layer above the panels so that it can be
        // read over any of them.
        var signing = Widgets.Panel(host, "Signing In Text", null, new Vector2(W / 2, H - 70), new Vector2(560, 90), layer: 20);
        // Only a message, so clicks must pass through to what lies under it.
        signing.BlocksPointer = false;
        Widgets.Label(host, "Signing In Label", signing.GameObject, "Signing in…", new Vector2(280, 45), 42, Palette.Text, 520);
        signing.GameObject.Active = false;
        ui.SigningInText = signing.GameObject;

        ui.notLoggedInPanel = NotSignedInNotice(host, NoticeLayer, ui.SignIn, ui.CloseNotLoggedIn);

        // A strip at the foot of the menu, not a modal: the menu stays usable while the network takes its time.
        var waitSize = new Vector2(640, 90);
        // An empty parent for the strip, switched off before anything is added, so that one object
        // shows and hides box, label and spinner together. It takes the same spot as the
        // signing-in strip but a lower layer.
        var waiting = host.CreateObject("Waiting Panel");
        waiting.Active = false;
        var waitPanel = Widgets.Panel(host, "Waiting Panel Box", waiting, new Vector2(W / 2, H - 70), waitSize, layer: NoticeLayer);
        waitPanel.BlocksPointer = false;
        var waitBox = waitPanel.GameObject;
        ui.waitingPanel = waiting;
        // Shifted 30 to the right of the middle to make room for the spinner at the left end.
        Widgets.Label(host, "Waiting Label", waitBox, "Reading the leaderboard…", new Vector2(waitSize.X / 2 + 30, waitSize.Y / 2), 36, Palette.Text, 540);
        var spinner = host.CreateObject("Waiting Spinner", waitBox).Add(new UIImage { Sprite = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Star)), Color = Palette.Blue, BlocksPointer = false });
        spinner.Place(new Vector2(50, waitSize.Y / 2), new Vector2(50, 50));
        // The hue of 200 counts because this walker, unlike the others, does not clear it at
        // set-up. Steps of 6 degrees need 60 steps for the circle, so at 0.05 s each a round takes
        // at least 3 s; a step waits for the next frame.
        spinner.GameObject.Add(new loadingIconController { hue = 200, colorChangeDelay = 0.05f, increment = 6, saturation = 70, value = 100 });
        // 240 degrees a second is one clockwise turn in 1.5 s, independent of the colour walk on
        // the same object.
        spinner.GameObject.Add(new Spinner { degreesPerSecond = -240 });
    }
}
