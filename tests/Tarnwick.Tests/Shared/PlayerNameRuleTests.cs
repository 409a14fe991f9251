using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.UI;

namespace Tarnwick.Tests.Shared;

// The server's check, the game's check before it asks, and what a screen shows are one rule: a name the server
// takes is shown as it is and passes the game's check; a name it cleans is shown as it keeps it.
public class PlayerNameRuleTests
{
    [Theory]
    [InlineData("Ann", true, "Ann")]
    [InlineData("  Ann ", true, "Ann")]
    [InlineData("abcdefghijklmnop", true, "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopq", false, null)]
    [InlineData("abcdefghijklmno\U0001F600", true, "abcdefghijklmno\U0001F600")] // an emoji is one character
    [InlineData("a\u202Eb\u200Dc", true, "abc")]
    [InlineData("Ann\u00A0Lee", true, "Ann Lee")]
    [InlineData("\u0007\u202E", false, null)]
    [InlineData("", false, null)]
    public void The_server_the_games_check_and_the_screens_agree(string raw, bool taken, string? kept)
    {
        Assert.Equal(taken, PlayerName.TryClean(raw, out var name, out var reason));
        if (!taken)
        {
            Assert.NotEmpty(reason);
            Assert.False(PlayerName.IsUsable(raw));
            return;
        }
        Assert.Equal(kept, name);
        Assert.Equal(kept, DisplayName.Clean(raw));
        Assert.True(PlayerName.IsUsable(kept));
        Assert.Equal(kept == raw, PlayerName.IsUsable(raw));
    }

    [Fact]
    public void Spaces_inside_a_long_name_count_as_the_server_counts_them()
    {
        string spaced = "a" + new string(' ', 70) + "b";
        Assert.False(PlayerName.TryClean(spaced, out _, out _));
        Assert.Equal("a", DisplayName.Clean(spaced));
    }
}
