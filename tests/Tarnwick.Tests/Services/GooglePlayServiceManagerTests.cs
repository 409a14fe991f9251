/*
 * Drives the game-service manager through a FacadeFixture and checks set-up, score reports, the
 * leaderboard screen and sign-out. xUnit creates the class anew for each test, so each has its own
 * host, log and folder. The usual path is to initialise, sign in, send a score and then Wait,
 * since a report completes only while frames run. Results are read from the log and from the
 * stored best.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Services;

namespace Tarnwick.Tests.Services;

public sealed class GooglePlayServiceManagerTests : IDisposable
{
    readonly FacadeFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Initialising_many_times_sets_the_service_up_once()
    {
        // The client is static, so this also shows that nothing is left over from an earlier test.
        Assert.Null(GooglePlayServiceManager.platform);
        FacadeFixture.Manager.InitializeGooglePlayService();
        var first = GooglePlayServiceManager.platform;
        FacadeFixture.Manager.InitializeGooglePlayService();
        FacadeFixture.Manager.InitializeGooglePlayService();

        Assert.NotNull(first);
        Assert.Same(first, GooglePlayServiceManager.platform);
        Assert.Equal(1, f.Sdk.InitialiseCount);
        Assert.Equal(1, f.Sdk.ActivateCount);
        Assert.True(f.Sdk.DebugLogEnabled);
        Assert.Single(f.Log.Lines, l => l == "GameServices: activated");
    }

    [Fact]
    public void Reports_keep_the_best_and_each_completion_is_logged()
    {
        FacadeFixture.Manager.InitializeGooglePlayService();
        f.SignIn("Ann");
        // Sent with no frame in between, so all three are under way together. The 30 must not
        // lower the 50, and it still logs its completion although it changes nothing: three lines,
        // best 70.
        foreach (int s in new[] { 50, 30, 70 })
            FacadeFixture.Manager.SendScoreToLeaderBoard(s, GPGSIds.leaderboard_high_score);
        f.Wait(2);

        Assert.Equal(3, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine));
        Assert.Equal(70, f.StoredBest());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_completion_is_logged_once_whether_the_report_worked_or_not(bool online)
    {
        FacadeFixture.Manager.InitializeGooglePlayService();
        f.SignIn("Ann");
        // Switched only after the sign-in, so that the report alone meets the lost connection.
        f.Online = online;
        FacadeFixture.Manager.SendScoreToLeaderBoard(12, GPGSIds.leaderboard_high_score);
        Assert.Equal(0, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine)); // not before the service answers
        f.Wait(2);
        Assert.Equal(1, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine));
        // StoredBest asserts that its query succeeds, so the connection has to be back first. In
        // the offline case the 12 was not stored and the answer is null.
        f.Online = true;
        Assert.Equal(online ? 12 : null, f.StoredBest());
    }

    [Fact]
    public void A_report_sent_from_one_scene_completes_after_the_next_scene_is_loaded()
    {
        f.Host.Scenes.Register("MenuScene", h => h.CreateObject("menu"));
        f.Host.Scenes.Register("GameScene", h => h.CreateObject("run"));
        f.Host.Scenes.LoadNow("MenuScene");
        FacadeFixture.Manager.InitializeGooglePlayService();
        f.SignIn("Ann");

        FacadeFixture.Manager.SendScoreToLeaderBoard(40, GPGSIds.leaderboard_high_score);
        // Requested straight after the report, without a frame between, so the answer can only
        // come once the scene change is under way.
        f.Host.Scenes.Load("GameScene");
        f.Wait(2);
        Assert.Equal("GameScene", f.Host.Scenes.Current);
        Assert.Equal(1, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine));

        FacadeFixture.Manager.InitializeGooglePlayService(); // the menu starting again changes nothing
        FacadeFixture.Manager.SendScoreToLeaderBoard(45, GPGSIds.leaderboard_high_score);
        f.Wait(2);
        // 45 beats the earlier 40, so this value proves that the second report arrived and that
        // initialising again kept the player signed in.
        Assert.Equal(45, f.StoredBest());
    }

    [Fact]
    public void Show_leaderboard_opens_the_service_screen_and_sign_out_signs_out()
    {
        FacadeFixture.Manager.InitializeGooglePlayService();
        f.SignIn("Ann");
        FacadeFixture.Manager.ShowLeaderboard();
        f.Host.Step();
        Assert.NotNull(f.Host.Overlays.Top);
        f.Host.Script.Press(Key.Escape);
        f.Host.Step();
        // The service screen must be gone before signing out, so that the next check concerns the
        // sign-out alone.
        Assert.Null(f.Host.Overlays.Top);

        FacadeFixture.Manager.SignOutFromGooglePlayService();
        Assert.False(FacadeFixture.Platform.LocalPlayer.IsSignedIn);
    }

    [Fact]
    public void Calls_before_initialising_log_plainly_instead_of_failing()
    {
        FacadeFixture.Manager.SendScoreToLeaderBoard(5, GPGSIds.leaderboard_high_score);
        FacadeFixture.Manager.ShowLeaderboard();
        FacadeFixture.Manager.SignOutFromGooglePlayService();
        f.Wait(1);
        // Even after a second of frames there is no completion line, because a score that was
        // never sent must not be reported as sent.
        Assert.DoesNotContain(GooglePlayServiceManager.ScoreSentLine, f.Log.Lines);
        Assert.Contains("Score not sent: the game service is not initialised.", f.Log.Lines);
        Assert.Null(f.Host.Overlays.Top);
    }
}
