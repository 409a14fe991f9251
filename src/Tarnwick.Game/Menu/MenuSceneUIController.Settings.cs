/*
 * Holds the menu's settings switches, volumes and window size, the how-to-play pages, the rating
 * prompt and the links to outside pages. Settings live as records in the host's store, and
 * ShowSwitchesFromRecords redraws the controls from them, so a handler writes its record before it
 * redraws. The rating prompt takes two steps: ShowRateUsPanel only marks it as due, and
 * OpenRateUsWhenQuiet, which has to be called repeatedly, opens it once the main menu has been
 * left alone.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    /// <summary>
    /// These pairs are two faces of one switch: one object is active and the other hidden,
    /// according to the setting.
    /// </summary>
    public GameObject? soundButton, soundMuteButton;
    public GameObject? musicButton, musicMuteButton;
    public GameObject? vibrateOnButton, vibrateOffButton;
    public GameObject? fullscreenOnButton, fullscreenOffButton;
    public GameObject? reducedMotionOnButton, reducedMotionOffButton;
    public GameObject? shapeMarksOnButton, shapeMarksOffButton;
    public GameObject? ghostsOnButton, ghostsOffButton;
    public UIImage? soundLevelBar, musicLevelBar;
    public UIButton? windowSizeButton;

    /// <summary>The window sizes the settings step through, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1280, 720), (1600, 900), (1920, 1080)];
    public UILabel? soundLevelText, musicLevelText;

    /// <summary>
    /// In percent points, the unit of the volume records; AudioManager's levels run on a scale
    /// where 1 is 100 percent.
    /// </summary>
    public const int VolumeStep = 10;
    public const float VolumeBarWidth = 260f;
    public GameObject? howToPlayPanel;
    public UIPicture? howToPlayImage;
    public Picture?[] howToPlaySprites = new Picture?[8];
    int howToPlaySpriteIndex;
    public GameObject? nextButton, previousButton;
    public GameObject? rateUsPanel;
    /// <summary>
    /// Counted in games, not in time: with 5 the prompt can fall due after 5, 10, 15 games and so
    /// on.
    /// </summary>
    int rateUsPopUpDelay = 5;

    /// <summary>The page shown now (tests and the page counter read it).</summary>
    public int HowToPlayPage => howToPlaySpriteIndex;

    /// <summary>
    /// The records do not share one meaning: any value but 0 mutes, while vibration, reduced motion
    /// and shape marks are on only at exactly 1.
    /// </summary>
    void ShowSwitchesFromRecords()
    {
        var store = Host.Store;
        bool soundMuted = store.GetInt(RecordKeys.SoundMute) != 0;
        Show(soundButton, !soundMuted);
        Show(soundMuteButton, soundMuted);
        bool musicMuted = store.GetInt(RecordKeys.MusicMute) != 0;
        Show(musicButton, !musicMuted);
        Show(musicMuteButton, musicMuted);
        bool vibrate = store.GetInt(RecordKeys.IsVibrate) == 1;
        Show(vibrateOnButton, vibrate);
        Show(vibrateOffButton, !vibrate);
        // Taken from the host, not from the record, so the switch shows the state the window is
        // really in.
        Twin(fullscreenOnButton, fullscreenOffButton, Host.IsFullscreen);
        Twin(reducedMotionOnButton, reducedMotionOffButton, store.GetInt(RecordKeys.ReducedMotion) == 1);
        Twin(shapeMarksOnButton, shapeMarksOffButton, store.GetInt(RecordKeys.ShapeMarks) == 1);
        // The record says "hide" while the switch says "show", hence the reversed test.
        Twin(ghostsOnButton, ghostsOffButton, store.GetInt(RecordKeys.HideGhosts) != 1);
        ShowVolumes();
        if (windowSizeButton is not null) windowSizeButton.Text = $"{Host.Screen.Width} × {Host.Screen.Height}";
        // Without a sound device the switches would claim "On" for a sound nobody hears.
        if (!Host.Audio.DeviceMissing) return;
        // Reached only without a sound device, so the redraw of a new switch belongs above the
        // return.
        foreach (var o in new[] { soundButton, soundMuteButton, musicButton, musicMuteButton })
            if (o?.Get<UIButton>() is { } b)
            {
                b.Text = "No device";
                b.FontSize = 40;
                b.Interactable = false;
            }
    }

    static void Twin(GameObject? on, GameObject? off, bool isOn)
    {
        Show(on, isOn);
        Show(off, !isOn);
    }

    void ShowVolumes()
    {
        var audio = AudioManager.instance;
        // Without an audio manager the bars show full volume.
        ShowVolume(soundLevelBar, soundLevelText, audio?.Level(RecordKeys.SoundVolume) ?? 1f);
        ShowVolume(musicLevelBar, musicLevelText, audio?.Level(RecordKeys.MusicVolume) ?? 1f);
    }

    static void ShowVolume(UIImage? bar, UILabel? text, float level)
    {
        if (bar is not null)
        {
            // The fill grows from the track's left end.
            float left = bar.Center.X - bar.Size.X / 2;
            // Place takes the centre and the size, so the centre moves along with the width. With
            // the left end at 100 and a level of 0.5, the centre is 100 + 65 = 165 and the width
            // 130, which fills 100 to 230.
            bar.Place(new System.Numerics.Vector2(left + VolumeBarWidth * level / 2, bar.Center.Y), new System.Numerics.Vector2(MathF.Max(1f, VolumeBarWidth * level), bar.Size.Y));
        }
        if (text is not null) text.Text = NumberText.Of((int)MathF.Round(level * 100)) + "%";
    }

    /// <summary>The − and + of a volume: steps of <see cref="VolumeStep"/> within 0 to 100, heard at once.</summary>
    public void StepVolume(string record, int by)
    {
        // Rounded, not cut off: a float level times 100 can land just below the whole number, and
        // cutting would lose a point.
        int now = (int)MathF.Round((AudioManager.instance?.Level(record) ?? 1f) * 100);
        // Clamped after the step, so 95 + 10 is stored as 100.
        Host.Store.SetInt(record, Math.Clamp(now + by, 0, 100));
        // ApplyLevels is given no level, so the record has to be written first; the click follows
        // and lets the new volume be heard.
        AudioManager.instance?.ApplyLevels();
        Click();
        ShowVolumes();
    }

    /// <summary>The window size's button: the next size up (after the largest, the smallest), kept for the next start.</summary>
    public void NextWindowSize()
    {
        Click();
        int w = Host.Screen.Width, at = 0;
        while (at < WindowSizes.Length && WindowSizes[at].Width <= w) at++;
        // Only widths are compared. From 1280 the loop stops at 2 and gives 1600 × 900; a width of
        // 1000, which is not in the list, gives 1280 × 720; from 1920 it runs to 4, and 4 % 4 = 0
        // wraps to 800 × 600.
        var (width, height) = WindowSizes[at % WindowSizes.Length];
        Host.ResizeWindow(width, height);
        Host.Store.SetInt(RecordKeys.WindowWidth, width);
        Host.Store.SetInt(RecordKeys.WindowHeight, height);
        // A picked size is a windowed one, so the next start must not go by an older fullscreen
        // record.
        Host.Store.SetInt(RecordKeys.Fullscreen, 0);
        ShowSwitchesFromRecords();
    }

    public void ToggleFullscreen()
    {
        Click();
        Host.ToggleFullscreen();
        // Read back after the toggle, so the record holds what the host did and not what was asked
        // for.
        Host.Store.SetInt(RecordKeys.Fullscreen, Host.IsFullscreen ? 1 : 0);
        Twin(fullscreenOnButton, fullscreenOffButton, Host.IsFullscreen);
    }

    /// <summary>A switch of this game's own (reduced motion, shape marks): 1 on, 0 off.</summary>
    public void SetOption(string record, int value)
    {
        Click();
        Host.Store.SetInt(record, value);
        ShowSwitchesFromRecords();
    }

    /// <summary>
    /// Named for the button that is pressed, which shows the present state: pressing the "sound on"
    /// face mutes and stores 1. The music pair works alike.
    /// </summary>
    public void OnClickSoundButton()
    {
        Click();
        AudioManager.instance?.MuteSFX();
        Switch(soundMuteButton, soundButton, RecordKeys.SoundMute, 1);
    }

    public void OnClickSoundMuteButton()
    {
        Click();
        AudioManager.instance?.UnMuteSFX();
        Switch(soundButton, soundMuteButton, RecordKeys.SoundMute, 0);
    }

    public void OnClickMusicButton()
    {
        Click();
        AudioManager.instance?.MuteMusic();
        Switch(musicMuteButton, musicButton, RecordKeys.MusicMute, 1);
    }

    public void OnClickMusicMuteButton()
    {
        Click();
        AudioManager.instance?.UnMuteMusic();
        Switch(musicButton, musicMuteButton, RecordKeys.MusicMute, 0);
    }

    /// <summary>
    /// Named for the result, unlike the sound handlers: this one turns vibration on and leaves
    /// vibrateOnButton showing.
    /// </summary>
    public void OnClickVibrateOn()
    {
        Click();
        Switch(vibrateOnButton, vibrateOffButton, RecordKeys.IsVibrate, 1);
    }

    public void OnClickVibrateOff()
    {
        Click();
        Switch(vibrateOffButton, vibrateOnButton, RecordKeys.IsVibrate, 0);
    }

    /// <summary>
    /// The object to show comes first and the one to hide second; swapped, the switch would show
    /// the opposite of its record until the next redraw.
    /// </summary>
    void Switch(GameObject? show, GameObject? hide, string key, int value)
    {
        Show(show, true);
        Show(hide, false);
        Host.Store.SetInt(key, value);
    }

    // ---------------- how to play ----------------

    public void OnClickHowToPlay()
    {
        Click();
        OpenAfterSideMenu(HowToPlay);
    }

    void HowToPlay()
    {
        DeactiveAll();
        Show(menuButton, false);
        Show(howToPlayPanel, true);
        // Each opening starts at the first page. Both buttons are set below because the last visit
        // may have ended on another page, with next hidden.
        howToPlaySpriteIndex = 0;
        ShowPage();
        Show(nextButton, true);
        Show(previousButton, false);
    }

    public void OnCLickNextButton()
    {
        // Checked before the click, so a press on the last page makes no sound. With eight pages,
        // the step from index 6 to 7 hides the next button.
        if (howToPlaySpriteIndex + 1 == howToPlaySprites.Length) return;
        Click();
        howToPlaySpriteIndex++;
        ShowPage();
        if (howToPlaySpriteIndex == howToPlaySprites.Length - 1) Show(nextButton, false);
        Show(previousButton, true);
    }

    public void OnClickPreviousButton()
    {
        if (howToPlaySpriteIndex == 0) return;
        Click();
        howToPlaySpriteIndex--;
        ShowPage();
        if (howToPlaySpriteIndex == 0) Show(previousButton, false);
        Show(nextButton, true);
    }

    void ShowPage()
    {
        if (howToPlayImage is not null && howToPlaySpriteIndex < howToPlaySprites.Length)
            howToPlayImage.Picture = howToPlaySprites[howToPlaySpriteIndex];
    }

    // ---------------- rating ----------------

    public void ShowRateUsPanel()
    {
        // Without the controller the count is 0, which never asks.
        int n = MenuSceneController.instance?.gamesPlayed ?? 0;
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.Rate)) store.SetString(RecordKeys.Rate, RecordKeys.RateLater);
        // Zero needs its own test, since 0 % 5 is 0 as well. A player who has rated or refused is
        // not asked again.
        if (store.GetString(RecordKeys.Rate) != RecordKeys.RateLater || n == 0 || n % rateUsPopUpDelay != 0) return;
        // Once per count: a menu opened again with the same count (after a replay, the board, a relaunch) does not ask again.
        if (store.HasKey(RecordKeys.RateAskedAt) && store.GetInt(RecordKeys.RateAskedAt) == n) return;
        // Written when the prompt falls due, not when it opens, so this count is used up either
        // way.
        store.SetInt(RecordKeys.RateAskedAt, n);
        rateDue = true;
        rateQuietSince = Clock.RealTime;
    }

    /// <summary>
    /// Measured on Clock.RealTime, as is rateQuietSince.
    /// </summary>
    const double RateQuietSeconds = 0.8;
    bool rateDue;
    double rateQuietSince;

    /// <summary>A prompt due opens once the main menu has been left alone a moment, so a key pressed as the menu appears acts on the menu.</summary>
    void OpenRateUsWhenQuiet()
    {
        if (!rateDue) return;
        // The main menu counts as left alone only while its play button is visible, the side menu
        // is not in and no overlay lies on top.
        bool mainScreen = playButton is { ActiveInHierarchy: true } && !slideIn && Host.Overlays.Top is null;
        if (!mainScreen || Host.Input.AnythingHeld())
        {
            // Any disturbance starts the wait over: last held at 10.0, the prompt opens at the
            // first call from 10.8 on.
            rateQuietSince = Clock.RealTime;
            return;
        }
        if (Clock.RealTime - rateQuietSince < RateQuietSeconds) return;
        rateDue = false;
        Show(menuButton, false);
        DeactiveAll();
        Show(rateUsPanel, true);
    }

    public void OnClickRate()
    {
        Host.Store.SetString(RecordKeys.Rate, RecordKeys.RateDone);
        OpenLink(OutsideLinks.GameStorePage);
        CloseRateUs();
    }

    public void OnClickNever()
    {
        Host.Store.SetString(RecordKeys.Rate, RecordKeys.RateNever);
        CloseRateUs();
    }

    /// <summary>
    /// Keeps the question open: it can come again at the next multiple of rateUsPopUpDelay.
    /// </summary>
    public void OnClickLater()
    {
        Host.Store.SetString(RecordKeys.Rate, RecordKeys.RateLater);
        CloseRateUs();
    }

    /// <summary>
    /// Brings back what OpenRateUsWhenQuiet put away, whichever answer was given.
    /// </summary>
    void CloseRateUs()
    {
        Show(rateUsPanel, false);
        Show(menuButton, true);
        ActiveAll(false);
    }

    // ---------------- outside pages ----------------

    public void OnClickLikeUs() => OpenLink(OutsideLinks.SocialPage);

    public void OnClickFollowUs() => OpenLink(OutsideLinks.MicroblogPage);

    public void OnClickPrivacyPolicy() => OpenLink(OutsideLinks.PrivacyPolicy);

    /// <summary>
    /// Opens the same page as OnClickRate but leaves the rating record alone, so the prompt can
    /// still come.
    /// </summary>
    public void OnClickRateUs() => OpenLink(OutsideLinks.GameStorePage);

    public void OnClickMoreGames() => OpenLink(OutsideLinks.StudioStorePage);

    void OpenLink(string url) => Host.Device.OpenUrl(url);
}
