using Tarnwick.Platform.Storage;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public GameObject? SigningInText;
    public GameObject? notLoggedInPanel;
    public GameObject? waitingPanel;

    public GameObject? nameBackButton;

    // A sign-in started from the welcome panel: if it does not succeed and still no name is stored, the
    // welcome panel comes back, or the player would be left with no name and no sign-in button.
    bool signingInFromWelcome;
    bool signingIn;

    // "Signing in…" is for the wait after the service's own screen: while that screen is up it would only peek
    // out from under it.
    void ShowSigningIn() => Show(SigningInText, signingIn && Host.Overlays.Top is null);

    public void OnClickGPGSignInButton()
    {
        Click();
        signingInFromWelcome = true;
        SignIn();
        Show(preStartPanel, false);
        ActiveAll(false);
        Show(menuButton, true);
    }

    public void OnClickGuestSignInButton()
    {
        Click();
        ShowNamePanel();
        Show(preStartPanel, false);
    }

    public void SignIn()
    {
        Click();
        if (MenuSceneController.IsSignedIn) return;
        Show(notLoggedInPanel, false);
        signingIn = true;
        ShowSigningIn();
        GooglePlayServiceManager.platform?.Authenticate(SignInCallback, silent: false);
    }

    /// <summary>The records of a sign-in that succeeded: the account's name, and the board to be read again.</summary>
    public static void RecordSignIn(IPreferences store)
    {
        store.SetString(RecordKeys.PlayerName, DisplayName.Clean(GooglePlayServiceManager.platform?.LocalPlayer.UserName));
        store.SetString(RecordKeys.LeaderBoardLoaded, RecordKeys.False);
        store.SetInt(RecordKeys.SignedIn, 1);
    }

    public void SignInCallback(bool success)
    {
        var store = Host.Store;
        // The silent sign-in may answer after Play has already left the menu: the records still follow it.
        bool onScreen = !IsRemoved;
        bool fromWelcome = signingInFromWelcome;
        signingInFromWelcome = false;
        signingIn = false;
        if (onScreen) Show(SigningInText, false);
        if (success)
        {
            if (onScreen)
            {
                Show(signInButton, false);
                Show(signOutButton, true);
            }
            RecordSignIn(store);
            if (onScreen) SetPlayerNameText();
            return;
        }
        if (onScreen)
        {
            Show(signInButton, true);
            Show(signOutButton, false);
        }
        Host.Log.Write("Sign-in failed...");
        if (onScreen && fromWelcome && !store.HasKey(RecordKeys.PlayerName)) ShowWelcome();
    }

    void ShowWelcome()
    {
        DeactiveAll();
        Show(menuButton, false);
        Show(playerNamePanel, false);
        Show(preStartPanel, true);
    }

    /// <summary>The name panel's way back (Esc): to the welcome panel, where signing in is the other choice.</summary>
    public void BackFromNamePanel()
    {
        if (!Effects.OlverinLibrary.IsConnectedToNetwork(Host)) return; // offline there is no other choice
        Click();
        ShowWelcome();
    }

    public void SignOut()
    {
        Click();
        GooglePlayServiceManager.instance.SignOutFromGooglePlayService();
        Show(signInButton, true);
        Show(signOutButton, false);
        Host.Store.SetString(RecordKeys.LeaderBoardLoaded, RecordKeys.False);
        Host.Store.DeleteKey(RecordKeys.SignedIn);
    }

    /// <summary>The notice's own close button.</summary>
    public void CloseNotLoggedIn()
    {
        Click();
        Show(notLoggedInPanel, false);
    }

    public void LeaderBoard()
    {
        Click();
        // A guest gets the notice alone (it offers the sign-in); the service's board would only say the same again.
        if (!MenuSceneController.IsSignedIn) Show(notLoggedInPanel, true);
        else GooglePlayServiceManager.instance.ShowLeaderboard();
    }

    /// <summary>
    /// Reads the player's own leaderboard entry and lets the higher best win on both sides (a server's, only as far as
    /// the player's own replays show it). The waiting strip it shows is not modal: the menu stays usable meanwhile.
    /// </summary>
    public void LoadLeaderBoard()
    {
        var platform = GooglePlayServiceManager.platform;
        var request = new LeaderboardLoadRequest(this);
        Show(waitingPanel, true);
        if (platform is null)
        {
            request.Loaded(false);
            return;
        }
        string[] players = [platform.LocalPlayer.Id];
        request.Query = platform.CreateLeaderboardQuery();
        request.Query.SetId(GPGSIds.leaderboard_high_score);
        request.Query.SetUserFilter(players);
        request.Query.LoadScores(request.Loaded);
    }

    // The best score a replay kept on this computer shows (none: no score at all).
    long BestReplayScore()
    {
        long best = long.MinValue;
        if (Replays.ReplayRecorder.Of(Host)?.Folder is { } folder)
            foreach (var (_, header) in folder.List()) best = Math.Max(best, header.ClaimedScore);
        return best;
    }

    internal void LeaderboardLoaded(LeaderboardLoadRequest request, bool success)
    {
        if (IsRemoved) return;
        var stats = MenuSceneController.instance;
        var query = request.Query;
        if (success && stats is not null && query is not null)
        {
            if (query.LocalPlayerScore is { } entry)
            {
                // A server's board is shown, not believed: the local best rises only as far as the player's own
                // replays go. The local stand-in holds only what this game reported, so it is taken as it is.
                long cap = Services.Online.OnlineGameServices.Of(Host) is null ? long.MaxValue : BestReplayScore();
                int remote = (int)Math.Clamp(Math.Min(entry.Value, cap), int.MinValue, int.MaxValue);
                if (stats.highScore < remote)
                {
                    stats.highScore = remote;
                    Host.Store.SetInt(RecordKeys.HighScore, remote);
                    stats.LoadHighScore();
                    stats.UpdateAchievements();
                }
                else
                {
                    GooglePlayServiceManager.instance.SendScoreToLeaderBoard(stats.highScore, query.Id);
                }
            }
            else
            {
                // A player without an entry yet: the leaderboard learns the local best.
                GooglePlayServiceManager.instance.SendScoreToLeaderBoard(stats.highScore, query.Id);
            }
            string best = NumberText.Of(stats.highScore);
            if (bestScoreText is not null) bestScoreText.Text = best;
            if (highScoreText is not null) highScoreText.Text = best;
        }
        Show(waitingPanel, false);
    }
}
