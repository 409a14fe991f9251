using System.Globalization;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

/// <summary>
/// The menu's holder of the player's statistics. Its set-up reads (and creates) every statistic record,
/// renews a remembered sign-in, hands over to the menu screens in a fixed order and ends with the
/// unlocking rules; each frame it checks whether the leaderboard entry still has to be read.
/// Lifecycle: Created publishes <see cref="instance"/>; SetUp runs before the menu screen's own set-up.
/// </summary>
public sealed partial class MenuSceneController : Behaviour
{
    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static MenuSceneController? instance => GameHost.Current?.Find<MenuSceneController>();

    public int highScore;
    public int gamesPlayed;
    public int totalScore;
    public float averageScore;
    public int[] lastFiveScores = new int[RecordKeys.ScoreSlotCount];
    public double lastFiveAverage;
    public int centuryCount;
    public int totalPlayedMinutes; // seconds, as the record's name does not say
    public bool isNegative;
    bool bannerAdIsShowing;
    float currentTime;
    float lastBannerCheckTime;
    float bannerCheckDelay = 5f;

    protected override void Created() => Host.Publish(this);

    protected override void SetUp()
    {
        var store = Host.Store;
        bannerAdIsShowing = false;
        currentTime = lastBannerCheckTime = Clock.Time;
        GooglePlayServiceManager.instance.InitializeGooglePlayService();
        if (!store.HasKey(RecordKeys.FiftyCount)) store.SetInt(RecordKeys.FiftyCount, 0);
        LoadHighScore();
        LoadGamesPlayed();
        LoadTotalScore();
        LoadAverageScore();
        LoadLastFiveScores();
        LoadLastFiveAverage();
        LoadCenturyCount();
        LoadTotalPlayedMinutes();
        RenewSignIn();

        var ui = MenuSceneUIController.instance;
        if (ui is not null)
        {
            ui.SetHighScore();
            ui.initializePlayer();
            ui.SetPlayingShapes();
            ui.UpdateStatistics();
            ui.SetPlayerNameText();
        }
        UpdateAchievements();
    }

    void RenewSignIn()
    {
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.SignedIn) || IsSignedIn) return;
        var ui = MenuSceneUIController.instance;
        GooglePlayServiceManager.platform?.Authenticate(ui is null ? static _ => { } : ui.SignInCallback, silent: true);
        if (ui is not null)
        {
            Show(ui.signOutButton, true);
            Show(ui.signInButton, false);
        }
        store.SetString(RecordKeys.LeaderBoardLoaded, RecordKeys.True);
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        var store = Host.Store;
        if (store.GetString(RecordKeys.LeaderBoardLoaded) != RecordKeys.False) return;
        if (!IsSignedIn) return;
        if (!store.HasKey(RecordKeys.SignedIn)) return;
        // "true" first, so the read happens once per sign-in.
        store.SetString(RecordKeys.LeaderBoardLoaded, RecordKeys.True);
        MenuSceneUIController.instance?.LoadLeaderBoard();
    }

    internal static bool IsSignedIn => GooglePlayServiceManager.platform?.LocalPlayer.IsSignedIn ?? false;

    public void LoadHighScore()
    {
        highScore = LoadCount(RecordKeys.HighScore);
        if (IsSignedIn) GooglePlayServiceManager.instance.SendScoreToLeaderBoard(highScore, GPGSIds.leaderboard_high_score);
    }

    public void LoadGamesPlayed() => gamesPlayed = LoadCount(RecordKeys.GamesPlayed);

    public void LoadTotalScore() => totalScore = LoadCount(RecordKeys.TotalScore);

    public void LoadCenturyCount() => centuryCount = LoadCount(RecordKeys.CenturyCount);

    public void LoadTotalPlayedMinutes()
    {
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.TotalPlayedMinutes))
        {
            totalPlayedMinutes = 0;
            store.SetString(RecordKeys.TotalPlayedMinutes, "0");
            return;
        }
        string text = store.GetString(RecordKeys.TotalPlayedMinutes);
        // The record is text and may hold more than 32 bits: shown as much as the field holds, never less.
        if (PlayingTime.Read(text) is { } seconds)
        {
            totalPlayedMinutes = StoredRow.Saturate(seconds);
            return;
        }
        // The next game over repairs the record; until then the time reads as none.
        totalPlayedMinutes = 0;
        Host.Log.Warn($"The playing time \"{StoredRow.Shorten(text)}\" is not a whole number of seconds; it reads as 0.");
    }

    public void LoadLastFiveScores()
    {
        for (int n = 0; n < RecordKeys.ScoreSlotCount; n++)
            lastFiveScores[n] = LoadInt(RecordKeys.LastFiveScores(n), RecordKeys.EmptyScoreSlot);
    }

    public void LoadAverageScore() =>
        averageScore = gamesPlayed == 0 ? 0f : (float)totalScore / (float)gamesPlayed;

    public void LoadLastFiveAverage()
    {
        int n = 0;
        long sum = 0; // five scores near the 32-bit limit overflow an int
        foreach (int s in lastFiveScores)
        {
            if (s < 0) continue;
            n++;
            sum += s;
        }
        isNegative = n == 0;
        if (n > 0) lastFiveAverage = (double)sum / n;
    }

    // A count or a best below 0 is no figure to show (the record itself is kept as it is).
    int LoadCount(string key) => Math.Max(0, LoadInt(key, 0));

    int LoadInt(string key, int missing)
    {
        var store = Host.Store;
        if (store.HasKey(key)) return store.GetInt(key);
        store.SetInt(key, missing);
        return missing;
    }

    /// <summary>
    /// A banner check that nothing runs: no banner is ever requested, so the menu shows none.
    /// Kept so that turning a banner on is one call away.
    /// </summary>
    void ManageBannerAd()
    {
        if (currentTime - lastBannerCheckTime < bannerCheckDelay) return;
        if (!bannerAdIsShowing && (AdManager.instance?.IsBannerAdLoaded() ?? false))
        {
            AdManager.instance.ShowBanner();
            bannerAdIsShowing = true;
        }
        lastBannerCheckTime = Clock.Time;
    }

    static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.Active = on;
    }
}
