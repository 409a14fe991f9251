/*
 * Checks how the menu turns saved records into the figures of its statistics panel. Two theories
 * test the formatters alone, AverageText.Of and MenuSceneUIController.PlayingTime. The others
 * build a MenuFixture, whose optional callback fills the preference store before the menu reads
 * it, and then compare the label texts in a fixed order. The labels are filled when the menu
 * loads, so a test has to seed its records through that callback; a later write to the store does
 * not reach them.
 */
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

public class StatisticsPanelTests
{
    /// <summary>
    /// The integer part is dropped when it is zero, so 2/3 gives ".7" and 0.04 gives ".0", but the
    /// decimal stays even for a whole number: 20 gives "20.0".
    /// </summary>
    [Theory]
    [InlineData(12.345, "12.3")]
    [InlineData(20.0, "20.0")]
    [InlineData(0.45, ".5")]
    [InlineData(0.04, ".0")]
    [InlineData(2.0 / 3.0, ".7")]
    [InlineData(0.05, ".1")]  // halves away from zero
    [InlineData(1234.56, "1234.6")]
    public void Averages_use_one_decimal_with_a_fixed_point(double value, string text)
    {
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise a failed assertion would leave the German one to whatever runs there next.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma must not change the picture.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(text, AverageText.Of(value));
            // 0.45f is really about 0.44999999, yet ".5" is expected, so a float must not be
            // widened to double and rounded from its exact binary value.
            Assert.Equal(text, AverageText.Of((float)value));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Hours do not roll over into days: 90000 s is 25 × 3600, hence "25H". Parts are not padded,
    /// so 3725 s = 3600 + 2 × 60 + 5 reads "1H:2M:5S".
    /// </summary>
    [Theory]
    [InlineData(0, "0H:0M:0S")]
    [InlineData(59, "0H:0M:59S")]
    [InlineData(3725, "1H:2M:5S")]
    [InlineData(90000, "25H:0M:0S")]
    public void Playing_time_is_hours_minutes_seconds(int seconds, string text) =>
        Assert.Equal(text, MenuSceneUIController.PlayingTime(seconds));

    [Fact]
    public void A_fresh_history_shows_zeros_everywhere()
    {
        using var f = new MenuFixture();
        var ui = f.Ui;
        // An average without games reads a plain "0", not the ".0" that a small non-zero average
        // gets.
        Assert.Equal(["0", "0", "0", "0", "0", "0", "0H:0M:0S"],
            new[] { ui.gamesPlayedText, ui.totalScoreText, ui.bestScoreText, ui.averageScoreText, ui.lastFiveAverageScoresText, ui.centuryCountText, ui.totalPlayedMinutesText }.Select(l => l!.Text));
    }

    [Fact]
    public void The_texts_come_from_the_loaded_statistics_and_opening_does_not_refresh_them()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(RecordKeys.GamesPlayed, 3);
            s.SetInt(RecordKeys.TotalScore, 21);
            s.SetInt(RecordKeys.HighScore, 12);
            s.SetInt(RecordKeys.CenturyCount, 0);
            // The key speaks of minutes, but the value is a count of seconds, kept as a string.
            s.SetString(RecordKeys.TotalPlayedMinutes, "3725");
            s.SetInt(RecordKeys.LastFiveScores(0), 1);
            s.SetInt(RecordKeys.LastFiveScores(1), 0);
            // A stored score of 0 counts as a game: (1 + 0 + 1) / 3 shows ".7". Slots 3 and 4 are
            // unset and stay out of the divisor.
            s.SetInt(RecordKeys.LastFiveScores(2), 1);
        });
        var ui = f.Ui;
        f.Press(Key.M);
        f.Seconds(0.5);
        f.Press(Key.T);
        f.Seconds(0.5); // once the side menu has slid away
        Assert.True(MenuFixture.Shown(ui.statisticsPanel));
        Assert.Equal(["3", "21", "12", "7.0", ".7", "0", "1H:2M:5S"],
            new[] { ui.gamesPlayedText, ui.totalScoreText, ui.bestScoreText, ui.averageScoreText, ui.lastFiveAverageScoresText, ui.centuryCountText, ui.totalPlayedMinutesText }.Select(l => l!.Text));

        // Written after the load, so the 3 expected below proves that reopening the panel shows
        // the old text.
        f.Store.SetInt(RecordKeys.GamesPlayed, 99);
        f.Press(Key.Escape);
        f.Press(Key.T);
        Assert.Equal("3", ui.gamesPlayedText!.Text);
    }

    /// <summary>
    /// Reads "key=value" pairs parted by spaces. A quoted value is stored as a string and a bare
    /// one as an int, which lets a row choose the type a record is saved under; a value cannot
    /// contain a space.
    /// </summary>
    static void Seed(IPreferences s, string seed)
    {
        foreach (var pair in seed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (value.StartsWith('"')) s.SetString(key, value.Trim('"'));
            else s.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // Records at and past the edges of 32 bits, and below 0: the panel shows figures, never an overflow.
    [Theory]
    [InlineData("lastFiveScores0=2147483647 lastFiveScores1=-7", "0", "0", "0", "0", "2147483647.0", "0H:0M:0S")]
    [InlineData("lastFiveScores0=2147483647 lastFiveScores1=2147483647 lastFiveScores2=2147483647", "0", "0", "0", "0", "2147483647.0", "0H:0M:0S")]
    [InlineData("highScore=-2147483648 totalScore=-5 gamesPlayed=3", "3", "0", "0", "0", "0", "0H:0M:0S")]
    [InlineData("gamesPlayed=-4 totalScore=40", "0", "40", "0", "0", "0", "0H:0M:0S")]
    [InlineData("totalPlayedMinutes=\"99999999999\"", "0", "0", "0", "0", "0", "596523H:14M:7S")]
    [InlineData("totalPlayedMinutes=\"-50\"", "0", "0", "0", "0", "0", "0H:0M:0S")]
    [InlineData("totalPlayedMinutes=5000", "0", "0", "0", "0", "0", "1H:23M:20S")]
    public void Extreme_records_show_sane_figures(string seed, string games, string total, string best, string average, string lastFive, string time)
    {
        // A negative score is left out of the last-five average entirely: 2147483647 and -7 give
        // 2147483647.0, where counting -7 as zero would halve it. Too long a playing time is
        // capped at 2147483647 s, which is 596523 h, 14 min and 7 s. Bare 5000 shows that a time
        // saved as an int is read too.
        using var f = new MenuFixture(s => Seed(s, seed));
        var ui = f.Ui;
        Assert.Equal([games, total, best, average, lastFive, time],
            new[] { ui.gamesPlayedText, ui.totalScoreText, ui.bestScoreText, ui.averageScoreText, ui.lastFiveAverageScoresText, ui.totalPlayedMinutesText }.Select(l => l!.Text));
        Assert.Equal(best, ui.highScoreText!.Text);
    }
}
