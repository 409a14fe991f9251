/*
 * Checks the cleaning and clipping of player names on each way in: typing in the name field, a
 * stored record, the leaderboard's account file and DisplayName.Clean itself. The field turns
 * characters away as they are typed and says why, while names that are already stored are cleaned
 * when read. The two megabyte tests plant the long name behind the game's back, in the seeded
 * records or straight in the SQLite file, and then look at what the menu or the service gives
 * back.
 */
using Microsoft.Data.Sqlite;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

/// <summary>A name is at most sixteen characters of what the game can show, wherever it comes from.</summary>
public class PlayerNameTests
{
    [Theory]
    [InlineData("名", "That character cannot be shown")]
    [InlineData("\U0001F600", "That character cannot be shown")]
    [InlineData("\u05E9", "That character cannot be shown")]
    [InlineData("\u0301", "That character cannot be shown")]
    [InlineData("\u202E", "Control characters cannot be part of a name.")]
    [InlineData("\u200F", "Control characters cannot be part of a name.")]
    public void The_name_field_refuses_what_the_font_cannot_draw_and_says_so_under_the_field(string refused, string said)
    {
        using var f = new MenuFixture(named: false);
        f.Press(Key.G);
        var refusal = f.Host.Find("Name Refusal")!.Get<UILabel>()!;
        // The refused character sits between good ones, so "Ali" shows that it alone is dropped
        // and that typing goes on after it.
        f.Host.Script.Type("Al" + refused + "i");
        f.Host.Step();

        Assert.Equal("Ali", f.Ui.enterPlayerName!.Text);
        Assert.StartsWith(said, refusal.Text);
        Assert.True(MenuFixture.Shown(refusal.GameObject));

        f.Host.Script.Type("ce"); // what can be typed clears the line
        f.Host.Step();
        Assert.Equal("", refusal.Text);
        f.Press(Key.Enter);
        Assert.Equal("Alice", f.Store.GetString(RecordKeys.PlayerName));
    }

    [Fact]
    public void A_megabyte_name_in_the_records_shows_as_sixteen_characters_and_stays_stored()
    {
        string huge = "\u001b[2J" + new string('N', 1 << 20);
        // The name comes from the seed, so the fixture is told not to supply one. The stored text
        // has 1,048,580 characters, of which sixteen are shown: "[2J" and thirteen of the N's.
        using var f = new MenuFixture(s => s.SetString(RecordKeys.PlayerName, huge), named: false);

        Assert.Equal("[2J" + new string('N', 13), f.Ui.playerNameText!.Text); // the escape itself is dropped
        Assert.Equal(huge.Length, f.Store.GetString(RecordKeys.PlayerName).Length); // nothing of it is lost
    }

    [Fact]
    public void A_megabyte_name_in_the_leaderboard_file_shows_as_sixteen_characters()
    {
        using var f = new MenuFixture();
        f.SignInAs("Ann");
        string path = Path.Combine(Path.GetDirectoryName(f.Store.FilePath)!, ServiceStore.FileName);
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the game relaunches.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET display_name = $name WHERE display_name = 'Ann'";
            cmd.Parameters.AddWithValue("$name", "\u202E" + new string('A', 1 << 20));
            // An UPDATE that matches no row raises no error, so the count proves that Ann's
            // account was there and was changed.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        f.Relaunch();
        // Gives the silent sign-in up to 240 steps, four seconds at 60 steps a second.
        Assert.True(f.Host.StepUntil(() => f.Services.LocalPlayer.IsSignedIn, 240), "the silent sign-in never came back");
        f.Host.Step(2);

        Assert.Equal(new string('A', 16), f.Services.LocalPlayer.UserName);
        Assert.Equal(new string('A', 16), f.Store.GetString(RecordKeys.PlayerName));
    }

    /// <summary>
    /// The limit counts characters as a reader sees them, not UTF-16 units: fifteen letters and an
    /// emoji take 17 units yet pass whole, and an e with its combining accent counts once. Trimming
    /// and dropping control characters are covered too.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann ", "Ann")]
    [InlineData("a\u202Eb\u0007c\u200Dd", "abcd")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmno\U0001F600", "abcdefghijklmno\U0001F600")] // a pair is one character
    [InlineData("abcdefghijklmnop\U0001F600", "abcdefghijklmnop")] // and never split
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301x", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("Ann\u00A0Lee", "Ann Lee")] // every space a plain one
    [InlineData("\uE000Ann", "Ann")] // private use shows as nothing anyone can read
    [InlineData("", "")]
    public void A_stored_name_is_cleaned_and_clipped(string stored, string shown) =>
        Assert.Equal(shown, DisplayName.Clean(stored));

    /// <summary>
    /// A y stands between the high and the low surrogate, so they never form a pair and both must
    /// go. They are built in code because a lone surrogate does not survive as an attribute
    /// argument, which is stored as UTF-8.
    /// </summary>
    [Fact]
    public void Half_a_character_in_a_stored_name_is_dropped() =>
        Assert.Equal("xy", DisplayName.Clean("x" + (char)0xD800 + "y" + (char)0xDC00));
}
