/*
 * Puts the main menu together in code and wires it in both directions: the builders store the
 * objects, labels and animators they make in fields of one MenuSceneUIController, and hand that
 * controller's methods to the buttons as click handlers. Build therefore creates the controller
 * before it calls a builder that takes `ui`. The backdrop is placed in world units around the
 * camera's centre, while the widgets use canvas coordinates that start at the top left with y
 * growing downwards. Nothing here reads saved data; labels and icons get starting values and the
 * controller holds the references needed to change them.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Effects;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.MenuSceneValues;

namespace Tarnwick.Scenes;

/// <summary>
/// Builds "MenuScene": the statistics loader first (its set-up must run before the screen's), then the
/// screen controller and every widget it refers to. The panels are in the other half of this class.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "MenuScene";
    /// <summary>
    /// Canvas size, for widgets only. The backdrop uses the camera's world units, so W and H must
    /// not be mixed into it.
    /// </summary>
    const float W = Canvas.Width, H = Canvas.Height;

    public static void Build(GameHost host)
    {
        // Keyboard navigation needs a starting point, which BuildMainMenu supplies by giving Play
        // the default focus. The side menu's click catcher opts out with Focusable = false.
        host.Canvas.KeyboardNavigation = true;
        AudioManager.CreateObject(host);
        AdManager.CreateObject(host);
        host.CreateObject("MenuSceneController").Add(new MenuSceneController());

        var camera = host.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        // HalfHeight = 6 makes the view run from y = -6 to y = 6. BuildBackdrop has the same 6
        // written into its sums, so change both together.
        camera.Add(new Camera { Background = Palette.Background, HalfHeight = 6 });
        // A slow walk round the colour wheel, dark and pale enough for white text; the lanes tint it.
        camera.Add(new CameraBackgroundChanger { colorChangeDelay = 0.1f, increment = 1, saturation = 35, value = 22 });
        BuildBackdrop(host);

        // Must exist before the calls below, which fill its fields and take its methods as click
        // handlers.
        var ui = host.CreateObject("MenuSceneUIController").Add(new MenuSceneUIController
        {
            objectivesPanelDisplayDelay = V.objectivesPanelDisplayDelay,
            redPoolName = V.redPoolName,
            bluePoolName = V.bluePoolName,
        });
        AssignSprites(ui);
        BuildMainMenu(host, ui);
        BuildSideMenu(host, ui);
        BuildObjectivesPanel(host, ui);
        BuildChoicePanel(host, ui, ShapeColour.Red);
        BuildChoicePanel(host, ui, ShapeColour.Blue);
        BuildNamePanels(host, ui);
        BuildSettingsPanel(host, ui);
        BuildStatisticsPanel(host, ui);
        BuildCreditsPanel(host, ui);
        BuildHowToPlayPanel(host, ui);
        BuildRateUsPanel(host, ui);
        BuildNotices(host, ui);
    }

    // The two lanes, faint, behind the menu: the game's picture without its shapes.
    static void BuildBackdrop(GameHost host)
    {
        // Split just under the best score, so no text sits on the line.
        const float split = -0.6f;
        // Each band reaches from the split to its own edge of the view. With split = -0.6 the red
        // one is 6.6 high around y = 2.7, and the blue one 5.4 high around y = -3.3, so they meet
        // at -0.6 and together fill all 12 units. Moving the split keeps them joined.
        Band(host, "Red Band", (6f + split) / 2, 6f - split, Palette.RedLane.WithAlpha(0.75f));
        Band(host, "Blue Band", (split - 6f) / 2, 6f + split, Palette.BlueLane.WithAlpha(0.75f));
        // Straddles the join by 0.04 on each side, from -0.64 to -0.56. It has the same depth and
        // Order as the bands and is created after them.
        Band(host, "Middle Line", split, 0.08f, Palette.Ground.WithAlpha(0.25f));
        Decoration(host, "Left Decoration", new Vector3(-8.3f, 2.6f, 4), ShapeForm.Star, 14f);
        Decoration(host, "Right Decoration", new Vector3(8.3f, 2.6f, 4), ShapeForm.Diamond, -10f);
    }

    // Two shapes that slowly change colour beside the title, in the empty corners.
    static void Decoration(GameHost host, string name, Vector3 at, ShapeForm form, float tilt)
    {
        var o = host.CreateObject(name);
        o.Position = at;
        o.Rotation = tilt;
        o.LocalScale = new Vector2(ShapeArt.ObjectScale * 1.6f);
        // Red only selects which catalogue entry gives the outline of the shape; the tint is set
        // separately, starting at the accent colour. Order -4 puts it in front of the bands at
        // -10.
        o.Add(new SpriteRenderer { Sprite = ShapeArt.Of(ShapeCatalog.Get(ShapeColour.Red, form)), Color = Palette.Accent, OutlineColor = Color.White.WithAlpha(0.5f), OutlineWidth = 3, Order = -4 });
        o.Add(new StaticObjectController { colorChangeDelay = 0.08f, increment = 2, saturation = 45, value = 70 });
    }

    /// <summary>
    /// The band is centred on x = 0 and 24 wide, so it spans -12 to 12. Against a view 12 high,
    /// that covers a window up to twice as wide as it is high; a wider one would show bare
    /// background at the sides.
    /// </summary>
    static void Band(GameHost host, string name, float y, float height, Color color)
    {
        var o = host.CreateObject(name);
        o.Position = new Vector3(0, y, 5);
        o.Add(new SpriteRenderer { Sprite = Widgets.Rect(name, 24f, height), Color = color, OutlineWidth = 0, Order = -10 });
    }

    static void AssignSprites(MenuSceneUIController ui)
    {
        // Looks a sprite up by colour and form, so each field below must name the same pair as its
        // arguments. Both colours list the same eight forms; a further form needs a field and a
        // line for each colour.
        Sprite S(ShapeColour c, ShapeForm f) => ShapeArt.Of(ShapeCatalog.Get(c, f));
        ui.redCircle = S(ShapeColour.Red, ShapeForm.Circle);
        ui.redSquare = S(ShapeColour.Red, ShapeForm.Square);
        ui.redRing = S(ShapeColour.Red, ShapeForm.Ring);
        ui.redHeart = S(ShapeColour.Red, ShapeForm.Heart);
        ui.redDiamond = S(ShapeColour.Red, ShapeForm.Diamond);
        ui.redPentagon = S(ShapeColour.Red, ShapeForm.Pentagon);
        ui.redHexagon = S(ShapeColour.Red, ShapeForm.Hexagon);
        ui.redStar = S(ShapeColour.Red, ShapeForm.Star);
        ui.blueCircle = S(ShapeColour.Blue, ShapeForm.Circle);
        ui.blueSquare = S(ShapeColour.Blue, ShapeForm.Square);
        ui.blueRing = S(ShapeColour.Blue, ShapeForm.Ring);
        ui.blueHeart = S(ShapeColour.Blue, ShapeForm.Heart);
        ui.blueDiamond = S(ShapeColour.Blue, ShapeForm.Diamond);
        ui.bluePentagon = S(ShapeColour.Blue, ShapeForm.Pentagon);
        ui.blueHexagon = S(ShapeColour.Blue, ShapeForm.Hexagon);
        ui.blueStar = S(ShapeColour.Blue, ShapeForm.Star);
    }

    static void BuildMainMenu(GameHost host, MenuSceneUIController ui)
    {
        var title = Widgets.Group(host, "Game Name", null, new Vector2(W / 2, 170), new Vector2(1200, 220));
        ui.gameName = title;
        // The two halves of the name meet at x = 600, the middle of the 1200-wide group: this one
        // is right-aligned and ends there, the next is left-aligned and starts there. Changing one
        // anchor alone opens a gap or makes them overlap.
        Text(host, "Title Red", title, "TARN", new Vector2(600, 90), 170, Palette.Red, TextAlign.Right, 600);
        Text(host, "Title Blue", title, "WICK", new Vector2(600, 90), 170, Palette.Blue, TextAlign.Left, 600);
        Widgets.Label(host, "Tagline", title, "one player  ·  two lanes  ·  sixteen shapes", new Vector2(600, 200), 38, Palette.TextDim, 1200);

        ui.playerNameText = Widgets.Label(host, "Player Name", null, "", new Vector2(W / 2, 340), 54, Palette.Text, 900);

        var best = Widgets.Group(host, "Best Score", null, new Vector2(W / 2, 430), new Vector2(400, 50));
        ui.highScoreTextObject = best;
        Widgets.Label(host, "Best Caption", best, "BEST", new Vector2(200, 25), 36, Palette.TextDim, 400);
        // Has no parent, unlike the caption, which sits inside the Best Score group. Hiding
        // highScoreTextObject therefore does not hide this number through parenting.
        ui.highScoreText = Widgets.Label(host, "High Score", null, "00", new Vector2(W / 2, 505), 100, Palette.Accent, 600);

        // The offset of 430 leaves equal gaps around Play: Play reaches 220 from the centre and a
        // 300-wide choice button begins at 430 - 150 = 280, so 60 stays free on each side.
        ui.redButton = ChoiceButton(host, ui, ShapeColour.Red, new Vector2(W / 2 - 430, 770));
        ui.blueButton = ChoiceButton(host, ui, ShapeColour.Blue, new Vector2(W / 2 + 430, 770));
        var play = Widgets.Button(host, "Play", null, "PLAY", new Vector2(W / 2, 770), new Vector2(440, 230), ui.Play,
            Palette.Good, "Enter  /  P", MenuKeys.Play, MenuKeys.PlayPad, 104);
        // Set on the button itself, which is why it is kept in a local; the controller is given
        // only its GameObject.
        play.DefaultFocus = true;
        ui.playButton = play.GameObject;

        ui.dailyRunButton = Widgets.Button(host, "Daily Run", null, "Daily run", new Vector2(W / 2, 990), new Vector2(380, 120),
            ui.DailyRun, Palette.Button, "D", MenuKeys.DailyRun, null, 44).GameObject;
        ui.dailyFirstPlaceButton = Widgets.Button(host, "Daily First Place", null, "vs. 1st place", new Vector2(W / 2 + 405, 990), new Vector2(340, 120),
            ui.DailyRunFirstPlace, Palette.Button, "F", MenuKeys.DailyFirstPlace, null, 40).GameObject;
        ui.howToPlayButton = Widgets.Button(host, "How To Play", null, "How to play", new Vector2(250, 990), new Vector2(380, 120),
            ui.OnClickHowToPlay, Palette.Button, "H", MenuKeys.HowToPlay, null, 44).GameObject;
        // The hue is looked up through the static instance each time the delegate is called, with
        // 0 when there is no instance, so it follows the controller's current value instead of one
        // fixed at build time.
        ui.howToPlayButton.Add(new UIButtonColorController { readMenuHue = () => MenuSceneUIController.instance?.hue ?? 0 });
        ui.exitButton = Widgets.Button(host, "Exit", null, "Exit", new Vector2(W - 200, 990), new Vector2(280, 120),
            ui.OnClickExitButton, Palette.Button, "Q", MenuKeys.Exit, [PadButton.Select], 44).GameObject;
        // Sign In and Sign Out have the same centre and size, so only one should be showing at a
        // time. Neither is switched off here; the controller gets both objects.
        ui.signInButton = Widgets.Button(host, "Sign In", null, "Sign in", new Vector2(W - 175, 90), new Vector2(300, 120),
            ui.SignIn, Palette.Blue.WithAlpha(0.85f), "I", MenuKeys.SignIn, null, 44).GameObject;
        ui.signOutButton = Widgets.Button(host, "Sign Out", null, "Sign out", new Vector2(W - 175, 90), new Vector2(300, 120),
            ui.SignOut, Palette.Button, "O", MenuKeys.SignOut, null, 44).GameObject;
    }

    static UIButton ChoiceButton(GameHost host, MenuSceneUIController ui, ShapeColour colour, Vector2 center)
    {
        // Anything other than Red is treated as Blue. For Blue that gives the name "Blue Button",
        // the ChooseBlueShape handler, the BlueShape key and a square icon.
        bool red = colour == ShapeColour.Red;
        var b = Widgets.Button(host, red ? "Red Button" : "Blue Button", null, "", center, new Vector2(300, 300),
            red ? ui.ChooseRedShape : ui.ChooseBlueShape, Palette.Button,
            red ? "R  ·  red shape" : "B  ·  blue shape", red ? MenuKeys.RedShape : MenuKeys.BlueShape, null, 56);
        // Only the starting icon: a circle for red, a square for blue. The button's text is empty,
        // so the icon is what identifies it.
        var shape = ShapeCatalog.Get(colour, red ? ShapeForm.Circle : ShapeForm.Square);
        b.Icon = ShapeArt.Of(shape);
        b.IconColor = Palette.Of(colour);
        b.IconScale = 0.62f;
        b.OutlineColor = Palette.Of(colour).WithAlpha(0.7f);
        b.OutlineWidth = 5;
        return b;
    }

    static void BuildSideMenu(GameHost host, MenuSceneUIController ui)
    {
        var menu = Widgets.Button(host, "Menu Button", null, "Menu", new Vector2(110, 90), new Vector2(170, 120), ui.OnClickMenuButton,
            Palette.Button, "M", MenuKeys.Menu, null, 44);
        // One above the side menu's layer 5 and two above the catcher's 4, so the button stays
        // reachable while the menu is open.
        menu.Layer = 6;
        ui.menuButton = menu.GameObject;
        ui.menuButton.Add(new UIButtonColorController { readMenuHue = () => MenuSceneUIController.instance?.hue ?? 0 });

        // Under the side menu and over the rest: a click outside the side menu closes it.
        var catcher = host.CreateObject("Side Menu Catcher").Add(new UIButton
        {
            Color = Color.Transparent,
            Focusable = false,
            OutlineColor = null,
            Layer = 4,
        });
        catcher.Place(new Vector2(W / 2, H / 2), new Vector2(W, H));
        // The same handler as the Menu button, so a click outside and a click on the button take
        // one path and cannot drift apart.
        catcher.AddClick(ui.OnClickMenuButton);
        // Starts inactive because it spans the whole canvas; left active, it would lie over the
        // main menu's buttons while the side menu is closed.
        catcher.GameObject.Active = false;
        ui.sideMenuCatcher = catcher.GameObject;

        // The height leaves a 20-unit margin at the bottom once the panel stands at SideMenuTop.
        // The position given here is only provisional, as the SlideAnimator below holds the shown
        // and hidden ones.
        var panel = Widgets.Panel(host, "Side Menu", null, Vector2.Zero, new Vector2(V.SideMenuWidth, H - V.SideMenuTop - 20), Palette.Panel.WithAlpha(1f), layer: 5);
        var shown = new Vector2(20, V.SideMenuTop);
        var slide = panel.GameObject.Add(new SlideAnimator
        {
            Parameter = "slideIn",
            ShownPosition = shown,
            HiddenPosition = shown with { X = -V.SideMenuWidth - 40 },
            Duration = V.SideMenuSlideSeconds,
        });
        ui.menuButtonAnimator = slide;
        var root = panel.GameObject;
        // `y` is shared with the local function Item and moves on with each call, so the order of
        // the calls is the order on screen. Items are 78 high and 92 apart, which leaves 14
        // between them.
        float x = V.SideMenuWidth / 2, y = 60, step = 92;
        var size = new Vector2(V.SideMenuWidth - 60, 78);
        GameObject Item(string name, string text, Action onClick, string hint, IEnumerable<Key>? keys, Color? color = null)
        {
            var item = Widgets.Button(host, name, root, text, new Vector2(x, y), size, onClick, color ?? Palette.Button, hint, keys, null, 38);
            // The first four items land at 60, 152, 244 and 336, leaving y at 428. The caption
            // then goes at 408, the extra 50 moves y to 478, and the last five run from 478 to
            // 846. The lowest ends at 885, so the panel must be at least that high.
            y += step;
            return item.GameObject;
        }
        ui.sideMenuFirstItem = Item("Settings Button", "Settings", ui.Settings, "S", MenuKeys.Settings);
        Item("Statistics Button", "Statistics", ui.Statistics, "T", MenuKeys.Statistics);
        Item("Leaderboard Button", "Leaderboard", ui.LeaderBoard, "L", MenuKeys.Leaderboard);
        Item("Credits Button", "Credits", ui.OnClickCreditButton, "C", MenuKeys.Credits);
        // Clear of both neighbours' focus rings.
        Widgets.Label(host, "Links Caption", root, "ELSEWHERE", new Vector2(x, y - 20), 28, Palette.TextDim, 300);
        y += 50;
        Item("Rate Us Button", "Rate us", ui.OnClickRateUs, "", null, Palette.ButtonHot);
        Item("More Games Button", "More games", ui.OnClickMoreGames, "", null, Palette.ButtonHot);
        Item("Like Us Button", "Like us", ui.OnClickLikeUs, "", null, Palette.ButtonHot);
        Item("Follow Us Button", "Follow us", ui.OnClickFollowUs, "", null, Palette.ButtonHot);
        Item("Privacy Button", "Privacy policy", ui.OnClickPrivacyPolicy, "", null, Palette.ButtonHot);
    }

    static void BuildObjectivesPanel(GameHost host, MenuSceneUIController ui)
    {
        var panel = Widgets.Panel(host, "Objectives Panel", null, Vector2.Zero, new Vector2(V.ObjectivesWidth, V.ObjectivesHeight), Palette.Panel.WithAlpha(1f), layer: 30);
        // The panel is on layer 30, above the menu's widgets, and slides over the top of the
        // screen; it must not take clicks meant for what lies beneath.
        panel.BlocksPointer = false;
        panel.OutlineColor = Palette.Accent.WithAlpha(0.8f);
        var shown = new Vector2((W - V.ObjectivesWidth) / 2, V.ObjectivesShownY);
        // Hidden, its lower edge is 40 above the top of the canvas; X is the same in both
        // positions, so it moves straight down. The parameter is spelled "SlideIn" here but
        // "slideIn" on the side menu.
        ui.ObjectivesPanelAnimator = panel.GameObject.Add(new SlideAnimator
        {
            Parameter = "SlideIn",
            ShownPosition = shown,
            HiddenPosition = shown with { Y = -V.ObjectivesHeight - 40 },
            Duration = V.ObjectivesSlideSeconds,
        });
        ui.ObjectivesPanel = panel.GameObject;
        ui.Objectives = Widgets.Label(host, "Objectives", panel.GameObject, "", new Vector2(V.ObjectivesWidth / 2, 48), 36, Palette.Accent, V.ObjectivesWidth - 40);
        ui.ObjectivesCurrectStat = Widgets.Label(host, "Objectives Current Stat", panel.GameObject, "", new Vector2(V.ObjectivesWidth / 2, 104), 36, Palette.Text, V.ObjectivesWidth - 40);
    }

    static UILabel Text(GameHost host, string name, GameObject? parent, string text, Vector2 anchor, float size, Color color, TextAlign align, float width)
    {
        var o = host.CreateObject(name, parent);
        var label = o.Add(new UILabel { Text = text, FontSize = size, Color = color, Align = align });
        // The meaning of anchor.X depends on the alignment: left edge, right edge or, for any
        // other value, centre. With anchor 600 and width 600, right-aligned text starts at 0 and
        // left-aligned text at 600.
        float left = align switch { TextAlign.Left => anchor.X, TextAlign.Right => anchor.X - width, _ => anchor.X - width / 2 };
        label.Size = new Vector2(width, size * 1.3f);
        // 0.65 is half of the 1.3 line height above, which centres the box vertically on anchor.Y;
        // change the two together. At size 170 the box is 221 high and starts 110.5 above the
        // anchor.
        label.Position = new Vector2(left, anchor.Y - size * 0.65f);
        return label;
    }
}
