/*
 * Ends runs with chosen scores and checks what the game over writes, shows and sends: score slots,
 * counters, pair goals, interstitials, leaderboard posts and the panel's buttons. Most tests seed
 * the store through the fixture, settle, call EndRunWith and then read the store, the log or the
 * UI. A further run in the same test needs a Restart first, and the stored records carry over from
 * one run to the next. Being offline or having no ad to load keeps the continuation offer out of
 * the way where it would disturb the result.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

public class GameOverTests
{
    /// <summary>
    /// Matched against the log to count the interstitials shown, so it must stay equal to the line
    /// that is logged.
    /// </summary>
    const string InterstitialShown = "Interstitial Ad is being showed";

    /// <summary>Scores <paramref name="score"/>, loses on the red lane and declines an offer if one comes.</summary>
    static void EndRunWith(RunFixture f, int score)
    {
        f.SetScore(score);
        f.LoseOnRed();
        // While an offer is open the game-over panel is held back, so the offer has to be declined
        // before the panel can be checked.
        if (f.Offered) f.Press(GameSceneKeys.Decline);
        Assert.True(f.IsOverShown, "no game-over panel");
        f.Host.Step(); // the ad events of the game over are handled
    }

    [Fact]
    public void The_five_score_slots_fill_in_order_then_shift_out_the_oldest()
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        int[] scores = [5, 0, 12, 3, 8, 20, 1];
        // After five runs the slots are full. The sixth score, 20, pushes out the 5 and the
        // seventh, 1, pushes out the 0, with the newest always last.
        int[][] expected =
        [
            [5, -1, -1, -1, -1],
            [5, 0, -1, -1, -1], // 0 fills a slot like any score
            [5, 0, 12, -1, -1],
            [5, 0, 12, 3, -1],
            [5, 0, 12, 3, 8],
            [0, 12, 3, 8, 20],
            [12, 3, 8, 20, 1],
        ];
        for (int i = 0; i < scores.Length; i++)
        {
            if (i > 0) f.Restart();
            EndRunWith(f, scores[i]);
            Assert.Equal(expected[i], f.ScoreSlots());
        }
        // The total keeps what the slots have dropped: 5 + 0 + 12 + 3 + 8 + 20 + 1 = 49 over seven
        // games.
        Assert.Equal(scores.Sum(), f.Int(RecordKeys.TotalScore));
        Assert.Equal(scores.Length, f.Int(RecordKeys.GamesPlayed));
    }

    /// <summary>
    /// The threshold is inclusive: 49 adds nothing and 50 adds one. With the ring unlocked even 130
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(49, false, 0)]
    [InlineData(50, false, 1)]
    [InlineData(50, true, 0)]   // the blue ring is unlocked: the count has stopped
    [InlineData(130, true, 0)]
    public void Fifty_counts_from_fifty_until_the_blue_ring_is_unlocked(int score, bool ringUnlocked, int expected)
    {
        // The flag's key is taken from the catalogue, so the seed writes the same entry that marks
        // the ring as unlocked.
        string ring = ShapeCatalog.Get(ShapeColour.Blue, ShapeForm.Ring).UnlockFlag;
        using var f = new RunFixture(online: false, seed: s => { if (ringUnlocked) s.SetInt(ring, 1); });
        f.Settle();
        EndRunWith(f, score);
        Assert.Equal(expected, f.Int(RecordKeys.FiftyCount));
    }

    const string Hexagon = "blueHexagonComplete";
    const string Heart = "blueHeartComplete";

    /// <summary>
    /// The columns are the red and blue shape worn, the record's key, its stored value, the score
    /// and the value expected afterwards. Null means that the key is absent. The hexagon pair stops
    /// changing at 100 and the heart pair at 200, yet the score that reaches the goal is stored
    /// uncapped: 60 followed by 130 gives 130.
    /// </summary>
    [Theory]
    [InlineData("RedHexagon", "BluePentagon", Hexagon, null, 40, 40)]   // missing: written
    [InlineData("RedHexagon", "BluePentagon", Hexagon, 40, 70, 70)]     // below the goal: a higher score replaces
    [InlineData("RedHexagon", "BluePentagon", Hexagon, 70, 40, 70)]     // a lower one does not
    [InlineData("RedHexagon", "BluePentagon", Hexagon, 60, 130, 130)]   // reaching the goal
    [InlineData("RedHexagon", "BluePentagon", Hexagon, 100, 30, 100)]   // at the goal: never touched
    [InlineData("RedHexagon", "BluePentagon", Hexagon, 120, 400, 120)]
    [InlineData("RedHexagon", "BluePentagon", Hexagon, null, 0, 0)]
    [InlineData("RedHexagon", "BlueSquare", Hexagon, null, 150, null)]  // another blue shape: nothing
    [InlineData("RedCircle", "BluePentagon", Hexagon, 20, 150, 20)]
    [InlineData("RedHeart", "BlueDiamond", Heart, null, 90, 90)]
    [InlineData("RedHeart", "BlueDiamond", Heart, 150, 210, 210)]
    [InlineData("RedHeart", "BlueDiamond", Heart, 199, 120, 199)]
    [InlineData("RedHeart", "BlueDiamond", Heart, 200, 10, 200)]
    [InlineData("RedHeart", "BluePentagon", Heart, null, 250, null)]
    public void Pair_goal_records_through_the_game_over(string red, string blue, string record, int? stored, int score, int? expected)
    {
        using var f = new RunFixture(online: false, seed: s =>
        {
            s.SetString(RecordKeys.RedShape, red);
            s.SetString(RecordKeys.BlueShape, blue);
            if (stored is { } v) s.SetInt(record, v);
        });
        f.Settle();
        EndRunWith(f, score);

        // Checking for the key tells a stored 0 from no record at all: a first score of 0 with the
        // right pair does create the entry.
        Assert.Equal(expected is not null, f.Store.HasKey(record));
        if (expected is { } e) Assert.Equal(e, f.Int(record));
        // Wearing one pair must never write the other pair's record, whatever the score.
        string other = record == Hexagon ? Heart : Hexagon;
        Assert.False(f.Store.HasKey(other), $"{other} was written by a run with {red} and {blue}");
    }

    /// <summary>
    /// The same rule without a run: a missing record is replaced by any score, even 0, while an
    /// existing one needs a stored value below the goal and a score strictly above it. So 99 gives
    /// way to 100 at goal 100, but 100 does not give way to 150.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 50, 100, true)]
    [InlineData(true, 40, 30, 100, false)]   // a lower score does not replace
    [InlineData(true, 40, 40, 100, false)]
    [InlineData(true, 40, 41, 100, true)]
    [InlineData(true, 99, 100, 100, true)]
    [InlineData(true, 100, 150, 100, false)] // at the goal: unlocked for good
    [InlineData(true, 100, 20, 100, false)]
    [InlineData(true, 180, 200, 200, true)]
    [InlineData(true, 250, 300, 200, false)]
    [InlineData(false, 0, 0, 200, true)]
    public void Pair_goal_replacement(bool exists, int stored, int score, int goal, bool replace) =>
        Assert.Equal(replace, PairGoals.ShouldReplace(exists, stored, score, goal));

    /// <summary>
    /// Counts holds the stored counter after each game over and shown the running total of
    /// interstitials. Starting from a stored 2, the first game over makes three, so an ad shows and
    /// the counter goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Fill, 0, new[] { 1, 2, 0, 1, 2, 0 }, new[] { 0, 0, 1, 1, 1, 2 })]
    [InlineData(AdsMode.Fill, 2, new[] { 0, 1, 2, 0, 1, 2 }, new[] { 1, 1, 1, 2, 2, 2 })] // counted across launches
    [InlineData(AdsMode.NoFill, 0, new[] { 1, 2, 0, 1, 2, 0 }, new[] { 0, 0, 0, 0, 0, 0 })] // none loaded: the count still restarts
    [InlineData(AdsMode.Fill, int.MaxValue, new[] { 0, 1, 2, 0 }, new[] { 1, 1, 1, 2 })] // at the limit the count stops, never wraps
    public void Every_third_game_over_shows_an_interstitial(AdsMode ads, int storedCount, int[] counts, int[] shown)
    {
        using var f = new RunFixture(ads: ads, seed: s => { if (storedCount > 0) s.SetInt(RecordKeys.GameOverCount, storedCount); });
        f.Settle();
        // The expected rows are worked out for a delay of 3; another delay would make them wrong.
        Assert.Equal(3, f.Ui.adDisplayDelay);
        for (int i = 0; i < counts.Length; i++)
        {
            if (i > 0) f.Restart();
            EndRunWith(f, i);
            Assert.Equal(counts[i], f.Int(RecordKeys.GameOverCount));
            Assert.Equal(shown[i], f.Log.CountOf(InterstitialShown));
            // Shown is cumulative, so an ad is due in a round only where the total rises; the
            // first round has no earlier total to compare with. Closing the ad also clears it away
            // before the next restart.
            bool due = i == 0 ? shown[0] > 0 : shown[i] > shown[i - 1];
            Assert.Equal(due, f.CloseInterstitial());
        }
    }

    /// <summary>
    /// The columns are signed in, the stored best, the score, the posts expected and the best
    /// expected afterwards. A post needs both a sign-in and a strictly higher score, while the best
    /// on the device rises without a sign-in: 10 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 11, 1, 11)]
    [InlineData(true, 10, 10, 0, 10)] // equal: nothing to post
    [InlineData(true, 10, 4, 0, 10)]
    [InlineData(false, 10, 20, 0, 20)] // signed out: kept on the device only
    public void A_new_best_is_posted_only_when_signed_in_and_higher(bool signedIn, int best, int score, int posts, int stored)
    {
        // No rewarded ad, so no offer stores the best before the game over.
        using var f = new RunFixture(ads: AdsMode.NoFill, seed: s => s.SetInt(RecordKeys.HighScore, best));
        f.Settle();
        if (signedIn) f.SignIn();
        EndRunWith(f, score);
        f.Seconds(3); // the report completes
        Assert.Equal(posts, f.Log.CountOf(GooglePlayServiceManager.ScoreSentLine));
        Assert.Equal(stored, f.Int(RecordKeys.HighScore));
        Assert.Equal(stored.ToString(), f.Ui.highScoreText!.Text);
        Assert.Equal(score.ToString(), f.Ui.finalScoreText!.Text);
    }

    [Fact]
    public void Home_opens_the_menu_at_full_speed()
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        EndRunWith(f, 6);
        // The speed is put off its normal value first, so the check below fails if going home does
        // not reset it.
        f.Host.Clock.TimeScale = 0.5f;
        f.Press(Key.H);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal("MenuScene", f.Host.Scenes.Current);
        f.Host.Step();
        Assert.Equal("6", Tarnwick.Menu.MenuSceneUIController.instance!.highScoreText!.Text);
        // Opening the menu is not a new game, so the count stays at the one run played.
        Assert.Equal(1, f.Int(RecordKeys.GamesPlayed));
    }

    [Fact]
    public void Exit_asks_to_quit()
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        EndRunWith(f, 2);
        // Checked before the key as well, so that the request can only come from the press.
        Assert.False(f.Host.Device.QuitRequested);
        f.Press(Key.Q);
        Assert.True(f.Host.Device.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_leaderboard_opens_only_when_signed_in(bool signedIn)
    {
        using var f = new RunFixture(ads: AdsMode.NoFill);
        f.Settle();
        if (signedIn) f.SignIn();
        EndRunWith(f, 2);
        var effects = AudioManager.instance!.audioSources[1]!;
        Assert.Equal(0, effects.ActiveOneShots);
        // Signed out, the press may make its click but must open no overlay and write no further
        // line to the log.
        int lines = f.Log.Count;
        f.Press(Key.L);
        Assert.Equal(1, effects.ActiveOneShots); // the click
        Assert.Equal(signedIn, f.Host.Overlays.Top is not null);
        if (!signedIn) Assert.Equal(lines, f.Log.Count);
    }
    [Fact]
    public void Counters_at_the_limit_stay_there_instead_of_wrapping()
    {
        const int limit = int.MaxValue;
        using var f = new RunFixture(seed: s =>
        {
            // fiftyCount stops counting once the menu has unlocked the blue ring, which a high count does at once.
            foreach (string key in new[] { RecordKeys.GamesPlayed, RecordKeys.TotalScore, RecordKeys.CenturyCount })
                s.SetInt(key, limit - 1);
        });
        f.Settle();
        // Starting the run has already used the one count that was left, so the restart further
        // down is what tries to go past the limit.
        Assert.Equal(limit, f.Int(RecordKeys.GamesPlayed));

        f.SetScore(99);
        f.Place(f.Run.redKey, GameSceneValues.PlayerX + 2f, air: false); // collected: the hundredth point
        Assert.True(f.Host.StepUntil(() => f.Run.score == 100, 240), "the own shape was not collected");
        Assert.Equal(limit, f.Int(RecordKeys.CenturyCount));
        // Adding 100 to a total of limit - 1 would overflow an int, so the total has to stop at
        // the limit.
        EndRunWith(f, 100);
        f.CloseInterstitial();
        f.Restart();

        Assert.Equal(limit, f.Int(RecordKeys.GamesPlayed));
        Assert.Equal(limit, f.Int(RecordKeys.TotalScore));
    }
}
