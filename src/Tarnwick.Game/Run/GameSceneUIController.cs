using System.Globalization;
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.UI;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>The run screen: jump buttons, pause, score, and (in the other half of this class) game over and continue.</summary>
public sealed partial class GameSceneUIController : Behaviour
{
    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static GameSceneUIController? instance => GameHost.Current?.Find<GameSceneUIController>();
    public GameObject? redPlayer, bluePlayer;
    public GameObject? gameOverPanel;
    public GameObject? notSignedInPanel;
    public GameObject? redJumpButton, blueJumpButton;
    public GameObject? pauseButton;
    public GameObject? pausePanel;
    public GameObject? WatchAdToContinuePanel;
    public GameObject? gameSceneControllerObject;
    public float jumpSpeed;

    /// <summary>The run's keys as bound in the records when the scene was built.</summary>
    public RunBindings keys = RunBindings.Defaults;
    public UILabel? scoreText;
    public UILabel? finalScoreText, highScoreText;
    public UILabel? adFinalScoreText, adHighScoreText;
    public UILabel? lossText, adLossText, bestCaption;
    public GameObject? unlockedBanner;
    public UILabel? unlockedText;
    public bool isDeactivate;
    public bool movedDownRed, movedDownBlue;
    bool watchedAd;
    int gameOverCount;
    public int adDisplayDelay;
    public int adCount;
    RigidBody? redRB2D, blueRB2D;
    Vector2 moveUp = new(0, 1);
    Vector2 moveDown = new(0, -1);

    FirstRunCoach? coach;

    /// <summary>The lesson of a first run, on this object; null in scenes built without it.</summary>
    internal FirstRunCoach? Coach => coach;
    internal int GameOverCount => gameOverCount;

    protected override void Created() => Host.Publish(this);

    protected override void SetUp()
    {
        watchedAd = false;
        coach = GameObject.Get<FirstRunCoach>();
        AskForAds();
        AudioManager.instance?.PlayGameMusic();
        redRB2D = redPlayer?.Get<RigidBody>();
        blueRB2D = bluePlayer?.Get<RigidBody>();
        Clock.TimeScale = 1;
        adCount = 0;
        if (Host.Store.HasKey(RecordKeys.GameOverCount))
        {
            gameOverCount = Host.Store.GetInt(RecordKeys.GameOverCount);
        }
        else
        {
            gameOverCount = 0;
            Host.Store.SetInt(RecordKeys.GameOverCount, 0);
        }
        movedDownBlue = false;
        isDeactivate = false;
        movedDownRed = false;
        Show(gameOverPanel, false);
        Show(pausePanel, false);
        Show(blueJumpButton, true);
        Show(redJumpButton, true);
        Show(scoreText?.GameObject, true);
        Show(pauseButton, true);
        Show(redPlayer, true);
        Show(bluePlayer, true);
        UpdateScore(0);
        // Watched, the run still presses its recorded keys on these, unseen: the watcher's own panel and banner say what to do.
        bool watched = Replays.RunOutside.IsReplaying(Host);
        foreach (var o in new[] { redJumpButton, blueJumpButton, pauseButton, gameOverPanel })
            if (o?.Get<UIElement>() is { } e) e.Drawn = !watched;
    }

    void AskForAds()
    {
        var ads = AdManager.instance;
        if (ads is null) return;
        if (!ads.IsRewardedAdLoaded()) ads.RequestRewaredAd();
        if (!ads.IsInterstitialAdLoaded()) ads.RequestFullscreenAd();
    }

    static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.Active = on;
    }

    public void UpdateScore(int score)
    {
        if (scoreText is not null) scoreText.Text = NumberText.Of(score);
    }

    public void jumpRed() => Jump(redRB2D, ref movedDownRed, red: true);

    public void jumpBlue() => Jump(blueRB2D, ref movedDownBlue, red: false);

    void Jump(RigidBody? body, ref bool movedDown, bool red)
    {
        if (GameSceneController.Instance?.isCollide ?? false) return;
        if (coach is not null && coach.TakeJump(red)) return;
        if (body is null) return;
        if (body.Velocity.Y == 0f)
        {
            AudioManager.instance?.PlayJumpStartSound();
            body.AddForce(moveUp * jumpSpeed);
        }
        else
        {
            AudioManager.instance?.PlayJumpSound();
            body.AddForce(moveDown * jumpSpeed);
            movedDown = true;
        }
    }

    public void pasueGame()
    {
        AudioManager.instance?.PauseGameMusic();
        AudioManager.instance?.PlayClickSound();
        Clock.TimeScale = 0;
        Show(pauseButton, false);
        Show(pausePanel, true);
    }

    public void playGame()
    {
        AudioManager.instance?.PlayGameMusic();
        AudioManager.instance?.PlayClickSound();
        Clock.TimeScale = 1;
        Show(pauseButton, true);
        Show(pausePanel, false);
        if (watchedAd) CheckRewardStatus();
        AskForAds();
    }

    void DeactivAll()
    {
        Show(redPlayer, false);
        Show(bluePlayer, false);
        Show(scoreText?.GameObject, false);
        Show(redJumpButton, false);
        Show(blueJumpButton, false);
        Show(pauseButton, false);
        Show(pausePanel, false);
        isDeactivate = true;
    }

    // The ring and the arrow keys move between a panel's buttons; without a panel the arrows are jump keys.
    protected override void Tick()
    {
        Host.Canvas.KeyboardNavigation = IsShown(pausePanel) || IsShown(WatchAdToContinuePanel) || IsShown(gameOverPanel);
        FollowPlace();
    }

    static bool IsShown(GameObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>The pause button can pause only while the run is live and not already paused.</summary>
    internal bool CanPause => pauseButton is { ActiveInHierarchy: true } && !isDeactivate && Clock.TimeScale > 0;
}
