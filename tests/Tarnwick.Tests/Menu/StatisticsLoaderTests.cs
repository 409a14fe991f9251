/*
 * Checks what the menu loads when it starts: missing records are created with defaults, averages
 * and playing time are computed into Stats, and a remembered sign-in is renewed. Most tests seed
 * records through the fixture's callback, which must happen before the start because that is when
 * loading takes place. The sign-in tests contrast Relaunch, after which nobody is signed in, with
 * Revisit, which keeps the session.
 */
using Tarnwick.Platform.Ads;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class StatisticsLoaderTests
{
    [Fact]
    public void A_first_launch_creates_every_statistic_record_and_posts_nothing()
    {
        using var f = new MenuFixture(named: false);

        foreach (var key in new[] { RecordKeys.HighScore, RecordKeys.GamesPlayed, RecordKeys.TotalScore, RecordKeys.CenturyCount, RecordKeys.FiftyCount })
        {
            Assert.True(f.Store.HasKey(key), key);
            Assert.Equal(0, f.Int(key));
        }
        // -1 marks an empty slot, since 0 is a score a run can really have.
        for (int n = 0; n < 5; n++) Assert.Equal(-1, f.Int(RecordKeys.LastFiveScores(n)));
        // The playing time is kept as a decimal string, unlike the integer records above.
        Assert.Equal("0", f.Store.GetString(RecordKeys.TotalPlayedMinutes));
        Assert.Equal(0f, f.Stats.averageScore);
        // isNegative says that no slot is filled, so there is no last-five average to show.
        Assert.True(f.Stats.isNegative);
        Assert.Equal("Later", f.Store.GetString(RecordKeys.Rate));
        // Gives a post that was wrongly started time to reach the log before its absence is
        // asserted.
        f.Seconds(1);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("Score is sent"));
        // No banner is ever asked for, so none is shown.
        Assert.DoesNotContain(f.Host.Overlays.All, o => o is BannerOverlay { IsOpen: true });
    }

    [Theory]
    [InlineData(0, 500, 0f)]          // no games: no division
    [InlineData(3, 21, 7f)]
    [InlineData(120, 1481, 12.341666f)]
    public void The_average_score_is_total_over_games_in_single_precision(int games, int total, float expected)
    {
        using var f = new MenuFixture(s => { s.SetInt(RecordKeys.GamesPlayed, games); s.SetInt(RecordKeys.TotalScore, total); });
        // Exact comparison without a tolerance: 1481 / 120 has to come out as the nearest float,
        // 12.341666.
        Assert.Equal(expected, f.Stats.averageScore);
    }

    [Theory]
    [InlineData(new[] { 10, 20, -1, -1, -1 }, 15.0, false)]
    [InlineData(new[] { 0, -1, -1, -1, -1 }, 0.0, false)] // a score of 0 counts
    [InlineData(new[] { 3, 4, 5, 6, 7 }, 5.0, false)]
    [InlineData(new[] { -1, -1, -1, -1, -1 }, 0.0, true)]
    public void The_last_five_average_counts_only_filled_slots(int[] slots, double expected, bool negative)
    {
        // All five slots are written, so {10, 20, -1, -1, -1} must give 30 / 2 = 15 and not 30 / 5
        // or an average pulled down by the -1s.
        using var f = new MenuFixture(s => { for (int n = 0; n < 5; n++) s.SetInt(RecordKeys.LastFiveScores(n), slots[n]); });
        Assert.Equal(negative, f.Stats.isNegative);
        // The average is only checked when a slot is filled; otherwise isNegative is the answer.
        if (!negative) Assert.Equal(expected, f.Stats.lastFiveAverage);
    }

    [Theory]
    [InlineData("3725", 3725, false)]
    [InlineData("99999999999", int.MaxValue, false)]
    [InlineData("twelve", 0, true)]
    [InlineData("-60", 0, true)]   // as game over reads it: no count of seconds
    public void The_playing_time_is_read_from_its_decimal_string(string stored, int expected, bool logged)
    {
        using var f = new MenuFixture(s => s.SetString(RecordKeys.TotalPlayedMinutes, stored));
        // A number too large for an int is capped at int.MaxValue, while text that is no number
        // and negative values give 0.
        Assert.Equal(expected, f.Stats.totalPlayedMinutes);
        // Only rejected values are logged, with the stored text in quotes; the capped one passes
        // silently.
        Assert.Equal(logged, f.Log.Lines.Any(l => l.Contains($"\"{stored}\"")));
        // A bad value is left for the next game over to repair.
        Assert.Equal(stored, f.Store.GetString(RecordKeys.TotalPlayedMinutes));
    }

    [Fact]
    public void A_remembered_sign_in_is_renewed_silently_and_reads_the_leaderboard_once()
    {
        using var f = new MenuFixture();
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        // Next launch: "signedIn" is remembered but nobody is signed in yet.
        f.Relaunch();
        Assert.False(f.Services.LocalPlayer.IsSignedIn);

        // The buttons follow the remembered record, not the live session, so sign-out is offered
        // before the service has answered.
        Assert.True(MenuFixture.Shown(f.Ui.signOutButton));
        Assert.False(MenuFixture.Shown(f.Ui.signInButton));
        // Still "true" from the launch before, and yet the renewed sign-in must lead to a new
        // read.
        Assert.Equal("true", f.Store.GetString(RecordKeys.LeaderBoardLoaded));
        Assert.True(f.Host.StepUntil(() => f.Services.LocalPlayer.IsSignedIn, 240), "the silent sign-in never came back");
        f.UntilLeaderboardRead();
        // Leaves time for an unwanted extra read to show up in the count below.
        f.Seconds(1);
        Assert.Equal("true", f.Store.GetString(RecordKeys.LeaderBoardLoaded));
        // One read for the first launch and one for the second.
        Assert.Equal(2, f.Log.Lines.Count(l => l.StartsWith("GameServices: leaderboard") && l.Contains("loaded")));
    }

    [Fact]
    public void A_signed_in_player_is_not_signed_in_again_and_the_buttons_are_left_alone()
    {
        using var f = new MenuFixture();
        f.SignInAs("Ann");
        f.UntilLeaderboardRead();
        // Counted before the revisit, because the log already holds the lines of the first
        // sign-in.
        int before = f.Log.Lines.Count(l => l.Contains("signed in"));
        f.Revisit();
        f.Seconds(1);
        Assert.Equal(before, f.Log.Lines.Count(l => l.Contains("signed in")));
        Assert.True(MenuFixture.Shown(f.Ui.signOutButton));
        // Every menu start posts the best of a signed-in player.
        Assert.Contains(f.Log.Lines, l => l == "Score is sent to cloud database.");
    }
}
