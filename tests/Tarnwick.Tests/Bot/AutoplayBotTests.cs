/*
 * Lets the autoplay bot play real runs in a RunFixture, stepping the host frame by frame, and
 * checks its decisions through the score, the players' heights and the ads it closes. The slip
 * argument sets how often it errs: 0 for perfect play, 1 to fail at every shape and so bring on
 * many game overs. The bot acts while the host steps, so the tests advance time and watch, and
 * detach it at the end. Limits given in frames assume 60 to the second.
 */
using Tarnwick.Services.Ads;
using Tarnwick.Platform.Ads;
using Tarnwick.Bot;
using Tarnwick.Run;
using Tarnwick.Tests.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;
using SdkAdsMode = Tarnwick.Platform.Ads.AdsMode;

namespace Tarnwick.Tests.Bot;

public class AutoplayBotTests
{
    /// <summary>
    /// Gives the key that the lane's player holds now, or the first other shape of the same colour.
    /// It reads the run's current keys, so call it after the run has settled.
    /// </summary>
    static string Key(RunFixture f, ShapeColour lane, bool own)
    {
        string mine = lane == ShapeColour.Red ? f.Run.redKey : f.Run.blueKey;
        return own ? mine : ShapeCatalog.OfColour(lane).First(s => s.Key != mine).Key;
    }

    // The rows that lie nearest the other lane's rest height: the blue air row is 2.0 units from the red player.
    [Theory]
    [InlineData(ShapeColour.Blue, true, true)]
    [InlineData(ShapeColour.Blue, false, true)]
    [InlineData(ShapeColour.Red, true, false)]
    [InlineData(ShapeColour.Red, false, false)]
    public void A_shape_is_played_only_by_the_player_of_its_lane(ShapeColour lane, bool own, bool air)
    {
        using var f = new RunFixture();
        f.Settle();
        var bot = new AutoplayBot(f.Host, slip: 0);
        var other = lane == ShapeColour.Red ? f.Blue : f.Red;
        // The resting height is read before the shape is placed, so a later rise can only come
        // from a jump.
        float rest = other.Position.Y;
        var copy = f.Place(Key(f, lane, own), GameSceneValues.PlayerX + 8f, air);

        float highest = rest;
        // The condition runs on every frame, which lets it record the peak as well as wait. The
        // wait ends when the shape goes back to its pool, or fails after 300 frames.
        Assert.True(f.Host.StepUntil(() =>
        {
            highest = MathF.Max(highest, other.Position.Y);
            return !f.Host.Pools.IsOut(copy.GameObject);
        }, 300), "the shape never left the lane");

        Assert.False(f.Run.isCollide, "the bot lost on its own lane");
        // A matching shape and a foreign one must both end in exactly one point.
        Assert.Equal(1, f.Run.score);
        Assert.True(highest < rest + 0.05f, $"the {(lane == ShapeColour.Red ? "blue" : "red")} player jumped for a {lane} shape (to {highest})");
        bot.Detach();
    }

    // The bot that never slips keeps a run going when the two lanes spawn at different moments.
    [Theory]
    [InlineData(2, -0.3f)] // blue shapes arrive first: a bot that reads by distance jumps red for them
    [InlineData(5, -0.7f)]
    [InlineData(7, 0.3f)]
    [InlineData(1, 0.7f)]
    public void With_the_lanes_out_of_step_a_perfect_bot_keeps_playing(long seed, float blueDelay)
    {
        using var f = new RunFixture(online: false, rngSeed: seed);
        f.Host.Step();
        f.Spawner.DelayBlueLane(blueDelay);
        var bot = new AutoplayBot(f.Host, seed, slip: 0);
        f.Seconds(90);
        // An empty list means no game over was seen in the 90 seconds, so the score below belongs
        // to one unbroken run.
        Assert.Empty(bot.FinalScores);
        Assert.False(f.Run.isCollide, $"lost at score {f.Run.score}");
        Assert.True(f.Run.score > 60, $"score {f.Run.score}");
        // A minute and a half of play: both lanes have long been at their floor.
        Assert.Equal(GameSceneValues.SpawnDelayFloor, f.Spawner.redSpawnDelay, 4);
        Assert.Equal(GameSceneValues.SpawnDelayFloor, f.Spawner.blueSpawnDelay, 4);
        bot.Detach();
    }

    [Theory]
    [InlineData(SdkAdsMode.Fill)]
    [InlineData(SdkAdsMode.NoFill)]
    [InlineData(SdkAdsMode.Slow)]
    public void The_bot_closes_every_interstitial_as_soon_as_it_may_and_plays_on(SdkAdsMode ads)
    {
        using var f = new RunFixture(ads: ads);
        var bot = new AutoplayBot(f.Host, slip: 1); // slips at every shape: short runs, many game overs
        var seen = new HashSet<FullScreenAdOverlay>();
        double longest = 0;
        bool ok = f.Host.StepUntil(() =>
        {
            if (f.OpenAd is { } ad)
            {
                // An ad stays open for many frames; the set counts each overlay once, while
                // longest follows its time on screen.
                seen.Add(ad);
                longest = Math.Max(longest, ad.Elapsed);
            }
            return bot.FinalScores.Count >= 10;
        }, 60 * 300);

        Assert.True(ok, $"only {bot.FinalScores.Count} games in 5 minutes; an ad open: {f.OpenAd is not null}");
        // The wait stops at the tenth game over, before the restart that follows it, so only nine
        // restarts are certain.
        Assert.True(bot.RunsFinished >= 9);
        Assert.All(seen, ad => Assert.IsType<InterstitialUnit>(ad.Unit));
        if (ads == SdkAdsMode.Fill) Assert.True(seen.Count >= 3, $"{seen.Count} interstitials in 10 game overs");
        if (ads == SdkAdsMode.NoFill) Assert.Empty(seen);
        // The bot can act only when a frame is stepped, so three frames of delay are allowed,
        // about 0.05 s.
        Assert.True(longest <= InterstitialUnit.SecondsBeforeClose + 3 * f.Host.FrameSeconds, $"an ad stayed {longest:F2} s");
        // Every game over is counted once, ads or not: the tenth has just been seen.
        Assert.Equal(bot.FinalScores.Count, f.Int(RecordKeys.GamesPlayed));
        bot.Detach();
    }

    [Fact]
    public void A_rewarded_ad_is_watched_to_its_reward_then_closed()
    {
        using var f = new RunFixture();
        f.Settle();
        var bot = new AutoplayBot(f.Host, slip: 0);
        // The ad loads while frames are stepped, so the test must advance the host before it can
        // show one.
        Assert.True(f.Host.StepUntil(() => AdManager.instance!.IsRewardedAdLoaded(), 300), "no rewarded ad loaded");
        AdManager.instance!.ShowRewardedAd();
        Assert.True(f.Host.StepUntil(() => f.OpenAd is not null, 30), "the rewarded ad never opened");
        var ad = f.OpenAd!;
        double closedAt = 0;
        // Elapsed is stored before IsOpen is tested, so closedAt holds the ad's time on the very
        // frame it was found closed.
        Assert.True(f.Host.StepUntil(() => { closedAt = ad.Elapsed; return !ad.IsOpen; }, 60 * 10), "the bot never closed the rewarded ad");
        Assert.True(ad.RewardGranted);
        // The lower bound catches a bot that closes before the reward is earned, the upper one a
        // bot that lingers.
        Assert.InRange(closedAt, RewardedUnit.SecondsToReward, RewardedUnit.SecondsToReward + 3 * f.Host.FrameSeconds);
        bot.Detach();
    }
}
