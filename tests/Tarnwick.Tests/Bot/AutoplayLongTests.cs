/*
 * Runs the bot through an hour of simulated play and checks that games, restarts and ads keep pace
 * with each other. The frames are stepped as fast as the machine allows, so the stopwatch measures
 * real time only for the printed summary.
 */
using System.Diagnostics;
using Tarnwick.Platform.Ads;
using Tarnwick.Bot;
using Tarnwick.Run;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;
using Xunit.Abstractions;

namespace Tarnwick.Tests.Bot;

[Trait("Category", "Long")]
public class AutoplayLongTests(ITestOutputHelper output)
{
    // An hour of frames with the player's defaults (ads filled, network up): ads, restarts and all.
    [LongFact]
    public void An_hour_of_autoplay_with_the_default_ads_plays_at_least_forty_games()
    {
        using var f = new RunFixture(rngSeed: 1);
        var bot = new AutoplayBot(f.Host, seed: 1);
        var clock = Stopwatch.StartNew();
        var ads = new HashSet<FullScreenAdOverlay>();
        double longestAd = 0;
        // 216,000 frames are 60 a second for 3,600 seconds.
        for (int frame = 0; frame < 216_000; frame++)
        {
            f.Host.Step();
            if (f.OpenAd is not { } ad) continue;
            ads.Add(ad);
            longestAd = Math.Max(longestAd, ad.Elapsed);
        }
        output.WriteLine($"{f.Int(Tarnwick.Shared.RecordKeys.GamesPlayed)} games played, {bot.FinalScores.Count} finished, {bot.RunsFinished} restarts, {ads.Count} ads (longest open {longestAd:F2} s) in {clock.Elapsed.TotalSeconds:F1} s");

        // Games played, as the records count them: the one still running at the end counts too.
        int played = f.Int(Tarnwick.Shared.RecordKeys.GamesPlayed);
        Assert.True(played >= 40, $"only {played} games played in an hour of frames ({bot.FinalScores.Count} finished)");
        // The game still running at the end is counted as played but not finished, hence the
        // allowance of one.
        Assert.True(bot.FinalScores.Count >= played - 1, $"{bot.FinalScores.Count} games finished of {played} started");
        Assert.True(bot.RunsFinished >= bot.FinalScores.Count - 1, $"{bot.RunsFinished} restarts after {bot.FinalScores.Count} games");
        // Integer division rounds down: 40 finished games ask for 40 / 3 - 1 = 12 ads.
        Assert.True(ads.Count >= bot.FinalScores.Count / 3 - 1, $"{ads.Count} interstitials in {bot.FinalScores.Count} games");
        Assert.True(longestAd <= InterstitialUnit.SecondsBeforeClose + 3 * f.Host.FrameSeconds, $"an ad stayed open {longestAd:F2} s");
        bot.Detach();
    }
}
