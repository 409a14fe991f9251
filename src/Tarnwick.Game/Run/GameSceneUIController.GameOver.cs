/*
 * Handles the end of a run on the run screen: the offer to continue after an ad, the game-over
 * records and panel, and the ways out to a new run, the menu or the leaderboard. A loss can first
 * go to WatchAdToContinue, from which WatchAd pauses and revives the run while Cancel ends it.
 * Ending goes through GameSceneController.GameOver, which lets a run end once and then calls
 * GameOver here to write the records before the labels and unlocks that depend on them. The score,
 * loss cause and shape keys are read from the live controller, so a run must be ended before
 * another scene is loaded.
 */
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Services.Ads;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Run;

public sealed partial class GameSceneUIController
{
    ObjectSpawner? Spawner => gameSceneControllerObject?.Get<ObjectSpawner>();

    /// <summary>
    /// Does nothing when the controller object or its spawner is missing, so callers need no check
    /// of their own.
    /// </summary>
    void SetSpawner(bool on)
    {
        var s = Spawner;
        if (s is not null) s.Enabled = on;
    }

    /// <summary>
    /// Only holds the run: spawning stops, but the controller's IsOver stays false, so WatchAd can
    /// still revive it or Cancel end it.
    /// </summary>
    public void WatchAdToContinue()
    {
        SetSpawner(false);
        if (pauseButton is not null) pauseButton.Active = false;
        if (WatchAdToContinuePanel is not null) WatchAdToContinuePanel.Active = true;
        if (adLossText is not null) adLossText.Text = GameSceneController.Instance?.Loss?.Text ?? "";
        SetScoreBeforeGameOver();
    }

    /// <summary>
    /// Raises the stored best before the run is over. With a record of 30 and a score of 42, 42 is
    /// both stored and shown; with a score of 12, the record stays 30.
    /// </summary>
    void SetScoreBeforeGameOver()
    {
        int score = GameSceneController.Instance?.score ?? 0;
        int best = Math.Max(Host.Store.GetInt(RecordKeys.HighScore), score);
        Host.Store.SetInt(RecordKeys.HighScore, best);
        if (adHighScoreText is not null) adHighScoreText.Text = NumberText.Of(best);
        if (adFinalScoreText is not null) adFinalScoreText.Text = scoreText?.Text ?? "0";
    }

    /// <summary>
    /// Clears the collision so that jumps work again, then pauses at once, so the revived run
    /// stands still until the player resumes. The watchedAd flag makes playGame check the reward at
    /// that moment.
    /// </summary>
    public void WatchAd()
    {
        AudioManager.instance?.PlayClickSound();
        AdManager.instance?.ShowRewardedAd();
        adCount += 1;
        if (WatchAdToContinuePanel is not null) WatchAdToContinuePanel.Active = false;
        if (GameSceneController.Instance is { } run) run.isCollide = false;
        SetSpawner(true);
        watchedAd = true;
        pasueGame();
    }

    /// <summary>
    /// Called by playGame on the first resume after an ad. With no reward, or no ad manager, the
    /// revival is taken back: the collision is set again, which blocks jumps, and the run ends for
    /// good.
    /// </summary>
    void CheckRewardStatus()
    {
        // Cleared before anything else, so a later ordinary pause and resume does not check the
        // reward again.
        watchedAd = false;
        if (AdManager.instance?.IsGainReward() ?? false) return;
        if (GameSceneController.Instance is { } run)
        {
            run.isCollide = true;
            SetSpawner(false);
            run.GameOver();
        }
    }

    public void Cancel()
    {
        AudioManager.instance?.PlayClickSound();
        if (WatchAdToContinuePanel is not null) WatchAdToContinuePanel.Active = false;
        GameSceneController.Instance?.GameOver();
    }

    /// <param name="leaving">Ended from the pause panel: the records as for a loss, but no interstitial and no panel (a scene follows).</param>
    public void GameOver(bool leaving = false)
    {
        var store = Host.Store;
        gameOverCount = Counter.Add(gameOverCount, 1);
        store.SetInt(RecordKeys.GameOverCount, gameOverCount);
        // With a delay of 3 and a stored count of 2, this loss makes 3, shows the ad and stores 0.
        // Leaving from the pause panel still counts but neither shows nor resets, so the ad falls
        // due at the next real loss.
        if (gameOverCount >= adDisplayDelay && !leaving)
        {
            AdManager.instance?.ShowFullScreenAd();
            store.SetInt(RecordKeys.GameOverCount, 0);
        }

        int finalScore = GameSceneController.Instance?.score ?? 0;
        store.SetInt(RecordKeys.TotalScore, Counter.Add(store.GetInt(RecordKeys.TotalScore), finalScore));

        if (gameOverPanel is not null && !leaving) gameOverPanel.Active = true;
        if (finalScoreText is not null) finalScoreText.Text = scoreText?.Text ?? "0";

        FillScoreSlot(finalScore);
        SetHighScore();
        ShowWhy(finalScore);
        if (!leaving) ShowUnlocks();
        // Also hides the pause panel and sets isDeactivate, which keeps CanPause false from here
        // on.
        DeactivAll();
    }

    readonly RunPlace place = new();
    string why = "";

    // Why it ended, and whether it beat the best the run started from.
    void ShowWhy(int finalScore)
    {
        var run = GameSceneController.Instance;
        why = run?.Loss?.Text ?? "";
        // A replay never starts following a place, so the panel then shows just the cause of the
        // loss.
        if (!RunOutside.IsReplaying(Host))
        {
            place.Changed ??= ShowPlace;
            place.Follow(Host, finalScore);
        }
        ShowPlace();
        // Compares with the best from the start of the run, because by now SetHighScore, and
        // perhaps the continue offer, has already raised the stored record to this score.
        bool newBest = run is not null && finalScore > run.BestBefore;
        if (bestCaption is not null)
        {
            bestCaption.Text = newBest ? "New best!" : "Best";
            bestCaption.Color = newBest ? Palette.Accent : Palette.TextDim;
        }
    }

    // A shape this run unlocked is announced here, where it was earned (the menu then finds it unlocked already).
    void ShowUnlocks()
    {
        // UnlockNow is given only the store, so this has to run after SetHighScore has written the
        // counts and flags of this run.
        var names = Tarnwick.Menu.ShapeUnlocks.UnlockNow(Host.Store);
        if (unlockedBanner is not null) unlockedBanner.Active = names.Count > 0;
        if (unlockedText is not null && names.Count > 0)
            unlockedText.Text = (names.Count == 1 ? "New shape unlocked: " : "New shapes unlocked: ") + string.Join(", ", names);
    }

    /// <summary>
    /// Runs at game over and again whenever the place changes. The cause and the place are joined
    /// by a dot only when both have text; otherwise whichever is present stands alone.
    /// </summary>
    void ShowPlace()
    {
        ShowDailyTop();
        if (lossText is null) return;
        lossText.Text = place.Text.Length == 0 ? why : why.Length == 0 ? place.Text : why + "  ·  " + place.Text;
    }

    /// <summary>While the game-over panel is up: the run's place, once the server has judged the run.</summary>
    void FollowPlace()
    {
        // The panel is tested first, so the place is not stepped while the panel is hidden or
        // missing.
        if (gameOverPanel is { ActiveInHierarchy: true } && place.Step(Clock.RealTime)) ShowPlace();
    }

    /// <summary>
    /// Slots run from oldest to newest. The first empty one takes the score; when all are full,
    /// each moves down one and the oldest drops out: three slots holding 4, 9, 7 and a score of 12
    /// would become 9, 7, 12.
    /// </summary>
    void FillScoreSlot(int finalScore)
    {
        var store = Host.Store;
        for (int n = 0; n < RecordKeys.ScoreSlotCount; n++)
        {
            if (store.GetInt(RecordKeys.LastFiveScores(n)) == RecordKeys.EmptyScoreSlot)
            {
                store.SetInt(RecordKeys.LastFiveScores(n), finalScore);
                return;
            }
        }
        // Must go upwards: each slot is read by the one below it before being overwritten.
        for (int n = 0; n < RecordKeys.ScoreSlotCount - 1; n++)
            store.SetInt(RecordKeys.LastFiveScores(n), store.GetInt(RecordKeys.LastFiveScores(n + 1)));
        store.SetInt(RecordKeys.LastFiveScores(RecordKeys.ScoreSlotCount - 1), finalScore);
    }

    /// <summary>
    /// Besides the best score, this advances the unlock goals: runs of 50 or more are counted until
    /// the blue ring's flag exists, and two shape pairs have goals of their own.
    /// </summary>
    void SetHighScore()
    {
        var store = Host.Store;
        var run = GameSceneController.Instance;
        int score = run?.score ?? 0;
        int best = store.GetInt(RecordKeys.HighScore);

        if (score >= 50 && !store.HasKey(ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Ring).UnlockFlag))
            store.SetInt(RecordKeys.FiftyCount, Counter.Add(store.GetInt(RecordKeys.FiftyCount), 1));

        string redKey = run?.redKey ?? "", blueKey = run?.blueKey ?? "";
        PairGoal(redKey, blueKey, ShapeForm.Hexagon, ShapeForm.Pentagon, ShapeForm.Hexagon, score, PairGoals.BlueHexagonGoal);
        PairGoal(redKey, blueKey, ShapeForm.Heart, ShapeForm.Diamond, ShapeForm.Heart, score, PairGoals.BlueHeartGoal);

        // A score equal to the record is not posted. For a guest only the post is skipped; the
        // local record still rises.
        if (score > best)
        {
            if (IsSignedIn()) GooglePlayServiceManager.instance?.SendScoreToLeaderBoard(score, GPGSIds.leaderboard_high_score);
            best = score;
        }
        store.SetInt(RecordKeys.HighScore, best);
        if (highScoreText is not null) highScoreText.Text = NumberText.Of(best);
    }

    /// <summary>
    /// Counts only when both lanes played exactly the given pair. The score is kept under the flag
    /// of the blue shape to be unlocked, so that one record carries both progress and unlock.
    /// </summary>
    void PairGoal(string redKey, string blueKey, ShapeForm red, ShapeForm blue, ShapeForm unlocks, int score, int goal)
    {
        if (redKey != ShapeCatalog.Get(ShapeColour.Red, red).Key || blueKey != ShapeCatalog.Get(ShapeColour.Blue, blue).Key) return;
        string flag = ShapeCatalog.Get(ShapeColour.Blue, unlocks).UnlockFlag;
        var store = Host.Store;
        if (PairGoals.ShouldReplace(store.HasKey(flag), store.GetInt(flag), score, goal)) store.SetInt(flag, score);
    }

    // A replay posts nothing.
    bool IsSignedIn() => !RunOutside.IsReplaying(Host) && (GooglePlayServiceManager.platform?.LocalPlayer.IsSignedIn ?? false);

    /// <summary>Pause panel: ends the run as a loss would (records, score slots, a new best posted), then starts a new one.</summary>
    public void RestartFromPause()
    {
        // Ends the run before loading, while the controller still holds its score and shapes;
        // leaving suppresses the panel and the interstitial.
        GameSceneController.Instance?.GameOver(leaving: true);
        Reload();
    }

    /// <summary>Pause panel: ends the run as a loss would, then opens the menu.</summary>
    public void HomeFromPause()
    {
        GameSceneController.Instance?.GameOver(leaving: true);
        Home();
    }

    public void Reload()
    {
        AudioManager.instance?.PlayGameMusic();
        AudioManager.instance?.PlayClickSound();
        Host.Scenes.Load(GameScene.Name);
    }

    public void Home()
    {
        AudioManager.instance?.PlayClickSound();
        AudioManager.instance?.StopGameMusic();
        // Pausing leaves the time scale at 0, so it is restored before the menu opens. Reload
        // needs no such line, as this screen's SetUp sets it to 1.
        Clock.TimeScale = 1;
        Host.Scenes.Load(MenuScene.Name);
    }

    public void Leaderboard()
    {
        AudioManager.instance?.PlayClickSound();
        // A guest gets the menu's notice, which offers the sign-in.
        if (IsSignedIn()) GooglePlayServiceManager.instance?.ShowLeaderboard();
        else if (!RunOutside.IsReplaying(Host) && notSignedInPanel is not null) notSignedInPanel.Active = true;
    }

    /// <summary>The notice's sign-in: the service's own screen; the records follow as from the menu.</summary>
    public void SignInFromNotice()
    {
        AudioManager.instance?.PlayClickSound();
        if (notSignedInPanel is not null) notSignedInPanel.Active = false;
        // Held in a local so that the sign-in callback uses the store without going back through
        // this object.
        var store = Host.Store;
        GooglePlayServiceManager.platform?.Authenticate(ok => { if (ok) Tarnwick.Menu.MenuSceneUIController.RecordSignIn(store); }, silent: false);
    }

    public void CloseNotSignedIn()
    {
        AudioManager.instance?.PlayClickSound();
        if (notSignedInPanel is not null) notSignedInPanel.Active = false;
    }

    public void Exit()
    {
        AudioManager.instance?.PlayClickSound();
        Host.Device.Quit();
    }
}
