/*
 * Plays runs to a loss and checks what a rewarded ad can do for them: when a continuation is
 * offered, what a continued run keeps, and what is recorded when the run ends after all. A test
 * usually settles the fixture, sets a score, loses on the red lane, then watches an ad and
 * resumes, or declines. The decision is only carried out on resume, because the run stays paused
 * under the ad. Records are read from the store, where -1 marks an empty score slot.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

public class ContinueTests
{
    /// <summary>
    /// Just past the time at which the reward is earned; a shorter watch, such as the 2 seconds
    /// used below, counts as closed early.
    /// </summary>
    const double WholeAd = RewardedUnit.SecondsToReward + 0.2;

    [Fact]
    public void A_run_is_offered_at_most_two_continuations()
    {
        using var f = new RunFixture();
        f.Settle();
        for (int taken = 0; taken < 2; taken++)
        {
            f.LoseOnRed();
            Assert.True(f.Offered, $"no offer after {taken} continuations");
            Assert.False(f.Ui.pauseButton!.ActiveSelf);
            Assert.False(f.Spawner.Enabled);
            f.WatchAd(WholeAd);
            f.Resume();
            Assert.False(f.Run.isCollide);
            Assert.Equal(taken + 1, f.Ui.adCount);
            f.Spawner.Enabled = false; // keep the lanes quiet for the next loss
            f.Seconds(1.5);           // the next rewarded ad loads
            // The ad must be loaded again before the next loss. After the second round this also
            // shows that the missing third offer comes from the limit and not from a missing ad.
            Assert.True(AdManager.instance!.IsRewardedAdLoaded());
        }
        f.LoseOnRed();
        Assert.False(f.Offered);
        Assert.True(f.IsOverShown);
    }

    [Theory]
    [InlineData(false, false, AdsMode.Fill)]
    [InlineData(true, false, AdsMode.Fill)]   // the ad loaded, then the network went away
    [InlineData(true, true, AdsMode.NoFill)]
    public void No_offer_offline_or_without_a_loaded_rewarded_ad(bool onlineAtStart, bool onlineAtLoss, AdsMode ads)
    {
        using var f = new RunFixture(ads: ads, online: onlineAtStart);
        f.Settle();
        // Only the second case has an ad loaded here, so it alone tests the network check made at
        // the loss; the other two have no ad to offer.
        Assert.Equal(onlineAtStart && ads == AdsMode.Fill, AdManager.instance!.IsRewardedAdLoaded());
        f.Online = onlineAtLoss;
        f.SetScore(3);
        f.LoseOnRed();
        Assert.False(f.Offered);
        Assert.True(f.IsOverShown);
        Assert.Equal([3, -1, -1, -1, -1], f.ScoreSlots());
    }

    [Fact]
    public void An_ad_watched_to_the_end_lets_the_run_go_on_with_its_score_and_speed()
    {
        using var f = new RunFixture();
        f.Settle();
        f.SetScore(42);
        f.LoseOnRed();
        // Read after the loss, so the later comparisons show that resuming does not set the speed
        // back to its starting value.
        float speed = f.Run.speed;
        f.WatchAd(WholeAd, Key.Enter); // Enter also resumes: the one press must only start the ad
        Assert.Equal(0f, f.Host.Clock.TimeScale); // the pause panel waits under the ad
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        f.Resume();

        Assert.False(f.Run.isCollide);
        Assert.False(f.IsOverShown);
        Assert.False(f.Offered);
        Assert.Equal(42, f.Run.score);
        Assert.Equal("42", f.Ui.scoreText!.Text);
        Assert.Equal(speed, f.Run.speed);
        Assert.True(f.Spawner.Enabled);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        // Both lanes are fed again at once, at the speed reached.
        f.Host.Step(2);
        var fresh = f.ShapesOut().ToList();
        Assert.Contains(fresh, s => ShapeCatalog.Find(s.GameObject.Tag)!.Colour == ShapeColour.Red);
        Assert.Contains(fresh, s => ShapeCatalog.Find(s.GameObject.Tag)!.Colour == ShapeColour.Blue);
        Assert.All(fresh, s => Assert.Equal(speed, s.Speed));
        // A continued run is not over yet: no score slot is filled and nothing is added to the
        // total.
        Assert.Equal(-1, f.Int(RecordKeys.LastFiveScores(0)));
        Assert.Equal(0, f.Int(RecordKeys.TotalScore));
    }

    [Fact]
    public void An_ad_closed_early_ends_the_run_on_resume_with_the_usual_records()
    {
        using var f = new RunFixture(seed: s => s.SetInt(RecordKeys.HighScore, 30));
        f.Settle();
        f.SetScore(12);
        f.LoseOnRed();
        f.WatchAd(2);
        // Closing the ad early does not end the run by itself; the game over waits for the resume.
        Assert.False(f.IsOverShown);
        f.Resume();

        Assert.True(f.IsOverShown);
        Assert.True(f.Run.isCollide);
        Assert.False(f.Spawner.Enabled);
        Assert.Equal([12, -1, -1, -1, -1], f.ScoreSlots());
        Assert.Equal(12, f.Int(RecordKeys.TotalScore));
        Assert.Equal(1, f.Int(RecordKeys.GameOverCount));
        // The stored best of 30 is above the score of 12, so it must survive the game over and
        // appear on the panel.
        Assert.Equal(30, f.Int(RecordKeys.HighScore));
        Assert.Equal("12", f.Ui.finalScoreText!.Text);
        Assert.Equal("30", f.Ui.highScoreText!.Text);
        Assert.False(f.Red.ActiveSelf);
    }

    [Fact]
    public void The_offer_stores_the_new_best_and_a_decline_then_posts_nothing()
    {
        using var f = new RunFixture(seed: s => s.SetInt(RecordKeys.HighScore, 10));
        f.Settle();
        f.SignIn();
        f.SetScore(25);
        f.LoseOnRed();

        Assert.True(f.Offered);
        // The offer has already stored 25 as the best. At the decline the score only equals the
        // best, so it is no new best and no report is sent.
        Assert.Equal(25, f.Int(RecordKeys.HighScore));
        Assert.Equal("25", f.Ui.adHighScoreText!.Text);
        Assert.Equal("25", f.Ui.adFinalScoreText!.Text);

        f.Press(GameSceneKeys.Decline);
        f.Seconds(3); // a report would have completed by now
        Assert.False(f.Offered);
        Assert.True(f.IsOverShown);
        Assert.Equal(0, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine));
        Assert.Equal("25", f.Ui.highScoreText!.Text);
        Assert.Equal([25, -1, -1, -1, -1], f.ScoreSlots());
    }

    [Fact]
    public void A_continued_run_past_a_hundred_counts_no_second_century()
    {
        using var f = new RunFixture();
        f.Settle();
        f.SetScore(99);
        f.Place(f.Run.redKey, GameSceneValues.PlayerX + 3f, air: false);
        Assert.True(f.Host.StepUntil(() => f.Run.score == 100, 120));
        Assert.Equal(1, f.Int(RecordKeys.CenturyCount));

        f.LoseOnRed();
        f.WatchAd(WholeAd);
        f.Resume();
        // Resuming switches the spawner on again, so it is switched off to let the placed shape
        // alone bring the next point.
        f.Spawner.Enabled = false;
        // A shape of the blue lane that is not the player's own, sent through the air over the
        // standing player, scores by passing: 100 becomes 101.
        string foreign = ShapeCatalog.Blue.First(s => s.Key != f.Run.blueKey).Key;
        f.Place(foreign, GameSceneValues.PlayerX + 3f, air: true);
        Assert.True(f.Host.StepUntil(() => f.Run.score == 101, 120), "the continued run scored nothing");
        Assert.Equal(1, f.Int(RecordKeys.CenturyCount));
    }
}
