using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

/// <summary>
/// The menu's screen controller: start step, first-launch name panels, the best score, the main menu
/// group, the side menu, the information panels and the way back from each. The other halves of this
/// class hold the shape choice, the spawn lists, statistics, sign-in, and settings/how-to-play/rating.
/// Lifecycle: Created publishes <see cref="instance"/>; SetUp runs after the statistics loader's.
/// </summary>
public sealed partial class MenuSceneUIController : Behaviour
{
    public const string ChooseRedShapeName = "ChooseRedShape";
    public const string ChooseBlueShapeName = "ChooseBlueShape";
    public const string HowToPlayPanelName = "HowToPlayPanel";

    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static MenuSceneUIController? instance => GameHost.Current?.Find<MenuSceneUIController>();

    static readonly (ShapeColour, ShapeForm)[] StartingShapes =
        [(ShapeColour.Red, ShapeForm.Circle), (ShapeColour.Blue, ShapeForm.Circle), (ShapeColour.Red, ShapeForm.Square), (ShapeColour.Blue, ShapeForm.Square)];

    public GameObject? menuButton;
    public GameObject? playButton;
    public GameObject? dailyRunButton, dailyFirstPlaceButton;
    public UIButton? redButton, blueButton;
    public UILabel? playerNameText;
    public UILabel? highScoreText;
    public GameObject? gameName;
    public GameObject? highScoreTextObject;
    public GameObject? playerNamePanel;
    public UITextInput? enterPlayerName;
    public GameObject? settingsPanel, statisticsPanel, creditsPanel;
    public GameObject? signInButton, signOutButton;
    public GameObject? exitButton;
    public GameObject? preStartPanel;
    public GameObject? howToPlayButton;
    public SlideAnimator? menuButtonAnimator;
    public SlideAnimator? ObjectivesPanelAnimator;
    bool slideIn;
    public int hue;
    public float objectivesPanelDisplayDelay;
    float objectivesPanelDisplayStartTime;

    /// <summary>True while the side menu is slid in.</summary>
    public bool SideMenuIn => slideIn;

    protected override void Created() => Host.Publish(this);

    protected override void SetUp()
    {
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.IsVibrate)) store.SetInt(RecordKeys.IsVibrate, 1);
        bool signedIn = store.HasKey(RecordKeys.SignedIn);
        Show(signOutButton, signedIn);
        Show(signInButton, !signedIn);
        hue = Host.Random.Range(0, 360);
        objectivesPanelDisplayStartTime = Clock.Time;
        // The four shapes open from the start, every time, in this order.
        foreach (var (colour, form) in StartingShapes) store.SetInt(ShapeCatalog.Get(colour, form).UnlockFlag, 1);
        if (!store.HasKey(RecordKeys.SoundMute)) store.SetInt(RecordKeys.SoundMute, 0);
        if (!store.HasKey(RecordKeys.MusicMute)) store.SetInt(RecordKeys.MusicMute, 0);
        ShowRateUsPanel();
    }

    protected override void Tick()
    {
        if (Clock.Time - objectivesPanelDisplayStartTime >= objectivesPanelDisplayDelay)
            ObjectivesPanelAnimator?.SetBool("SlideIn", false);
        if (!Host.Store.HasKey(RecordKeys.PlayerName))
        {
            Show(signInButton, false);
            Show(signOutButton, false);
        }
        CloseSideMenuOnBack();
        OpenRateUsWhenQuiet();
        ShowSigningIn();
        StartBestRunWhenRead();
    }

    // Back (Esc, the pad's B) that no open panel has used closes the side menu.
    void CloseSideMenuOnBack()
    {
        if (!slideIn || menuButton is not { ActiveInHierarchy: true }) return;
        // Indexed, not foreach: an interface's enumerator would be allocated every frame.
        var input = Host.Input;
        bool back = false;
        for (int i = 0; i < MenuKeys.Back.Count; i++) back |= input.WasPressed(MenuKeys.Back[i]);
        for (int i = 0; i < MenuKeys.BackPad.Count; i++) back |= input.WasPressed(MenuKeys.BackPad[i]);
        if (back) OnClickMenuButton();
    }

    static void Click() => AudioManager.instance?.PlayClickSound();

    static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.Active = on;
    }

    public void SetHighScore()
    {
        var store = Host.Store;
        if (highScoreText is not null)
            highScoreText.Text = store.HasKey(RecordKeys.HighScore) ? NumberText.Of(Math.Max(0, store.GetInt(RecordKeys.HighScore))) : "00";
        if (!MenuSceneController.IsSignedIn) return;
        int.TryParse(highScoreText?.Text, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out int best);
        GooglePlayServiceManager.instance.SendScoreToLeaderBoard(best, GPGSIds.leaderboard_high_score);
    }

    public void initializePlayer()
    {
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.RedShape))
        {
            SetRedShapeAsCircle(true);
            SetBlueShapeAsSquare(true);
            return;
        }
        ApplyStored(store.GetString(RecordKeys.RedShape), ShapeColour.Red);
        ApplyStored(store.GetString(RecordKeys.BlueShape), ShapeColour.Blue);
    }

    void ApplyStored(string value, ShapeColour colour)
    {
        var shape = ShapeCatalog.FindOfColour(colour, value);
        if (shape is null)
        {
            // A hand-edited value would reach the spawn lists: it counts as missing, so the default is chosen again.
            shape = ShapeCatalog.FindOfColour(colour, ShapeCatalog.DefaultKey(colour))!;
            Host.Log.Warn($"The stored {shape.Colour.ToString().ToLowerInvariant()} shape \"{StoredRow.Shorten(value)}\" is not one of its colour; {shape.Key} is used.");
        }
        Choose(shape, initialize: true);
    }

    public void SetPlayerNameText()
    {
        var store = Host.Store;
        if (store.HasKey(RecordKeys.PlayerName))
        {
            ShowNameText(store.GetString(RecordKeys.PlayerName));
            SetPlayingShapes();
            return;
        }
        if (MenuSceneController.IsSignedIn)
        {
            store.SetString(RecordKeys.PlayerName, DisplayName.Clean(GooglePlayServiceManager.platform!.LocalPlayer.UserName));
            ShowNameText(store.GetString(RecordKeys.PlayerName));
            return;
        }
        DeactiveAll();
        Show(menuButton, false);
        if (Effects.OlverinLibrary.IsConnectedToNetwork(Host)) Show(preStartPanel, true);
        else ShowNamePanel();
    }

    void ShowNameText(string name)
    {
        if (playerNameText is null) return;
        playerNameText.GameObject.Active = true;
        // A name from a hand-edited or older file may be of any length and hold anything.
        playerNameText.Text = DisplayName.Clean(name);
    }

    void ShowNamePanel()
    {
        Show(playerNamePanel, true);
        Show(nameBackButton, Effects.OlverinLibrary.IsConnectedToNetwork(Host));
        enterPlayerName?.Focus();
    }

    public void EnterButton()
    {
        Click();
        if (playerNameText is not null)
        {
            playerNameText.GameObject.Active = true;
            playerNameText.Text = enterPlayerName?.Text ?? "";
        }
        Host.Store.SetString(RecordKeys.PlayerName, playerNameText?.Text ?? enterPlayerName?.Text ?? "");
        Show(playerNamePanel, false);
        ActiveAll(false);
        Show(menuButton, true);
        SetPlayingShapes();
    }

    public void ActiveAll(bool fromShapeChoicePanel)
    {
        if (fromShapeChoicePanel) Show(menuButton, true);
        Show(gameName, true);
        Show(playerNameText?.GameObject, true);
        Show(redButton?.GameObject, true);
        Show(blueButton?.GameObject, true);
        Show(playButton, true);
        Show(highScoreText?.GameObject, true);
        Show(highScoreTextObject, true);
        Show(exitButton, true);
        Show(howToPlayButton, true);
        Show(dailyRunButton, true);
        Show(dailyFirstPlaceButton, true);
        if (Host.Store.HasKey(RecordKeys.SignedIn)) Show(signOutButton, true);
        else Show(signInButton, true);
    }

    public void DeactiveAll()
    {
        Show(gameName, false);
        Show(playerNameText?.GameObject, false);
        Show(redButton?.GameObject, false);
        Show(blueButton?.GameObject, false);
        Show(playButton, false);
        Show(highScoreText?.GameObject, false);
        Show(highScoreTextObject, false);
        Show(exitButton, false);
        Show(signOutButton, false);
        Show(signInButton, false);
        Show(howToPlayButton, false);
        Show(dailyRunButton, false);
        Show(dailyFirstPlaceButton, false);
    }

    public GameObject? sideMenuFirstItem;
    public GameObject? sideMenuCatcher;

    public void OnClickMenuButton()
    {
        Click();
        SetSideMenu(!slideIn);
    }

    // Opening puts the ring on the first item; closing gives it back to the Menu button. While it is in, a click
    // anywhere outside it closes it.
    void SetSideMenu(bool open)
    {
        slideIn = open;
        menuButtonAnimator?.SetBool("slideIn", open);
        Show(sideMenuCatcher, open);
        var focus = open ? sideMenuFirstItem : menuButton;
        if (focus?.Get<UIButton>() is { } button) Host.Canvas.Focus(button);
    }

    /// <summary>Slides the side menu out first when it is in; then <paramref name="open"/> runs 0.4 s later, else at once.</summary>
    void OpenAfterSideMenu(Action open)
    {
        if (!slideIn)
        {
            open();
            return;
        }
        SetSideMenu(false);
        Call(open, SideMenuSlideOutSeconds);
    }

    public const float SideMenuSlideOutSeconds = 0.4f;

    // The side menu's panels open once it has slid away, so none is drawn over it.
    public void Settings()
    {
        Click();
        OpenAfterSideMenu(() =>
        {
            DeactiveAll();
            Show(settingsPanel, true);
            ShowSwitchesFromRecords();
        });
    }

    public void Statistics()
    {
        Click();
        OpenAfterSideMenu(() =>
        {
            DeactiveAll();
            Show(statisticsPanel, true);
        });
    }

    public void OnClickCreditButton()
    {
        Click();
        OpenAfterSideMenu(() =>
        {
            DeactiveAll();
            Show(creditsPanel, true);
        });
    }

    public void BackToMenu(GameObject from)
    {
        Click();
        bool hidMenuButton = from.Name is ChooseRedShapeName or ChooseBlueShapeName or HowToPlayPanelName;
        ActiveAll(hidMenuButton);
        from.Active = false;
    }

    public void OnClickExitButton()
    {
        Click();
        Host.Device.Quit();
    }
}
