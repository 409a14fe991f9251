/*
 * Checks that each button of the run scene shows the expected key hint and is bound to the letters
 * in it, finding the button by object name.
 */
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Scenes;

public class GameSceneUILayoutTests
{
    [Theory]
    [InlineData("Red Jump", "W  /  ↑  /  F  /  LB")]
    [InlineData("Blue Jump", "S  /  ↓  /  J  /  RB")]
    [InlineData("Pause", "Esc")]
    [InlineData("Resume", "Esc  /  P")]
    [InlineData("Paused Restart", "R")]
    [InlineData("Paused Home", "H")]
    [InlineData("Watch", "Y")]
    [InlineData("No Thanks", "N  /  Esc")]
    [InlineData("Restart", "R")]
    [InlineData("Home", "H  /  Esc")]
    [InlineData("Leaderboard", "L")]
    [InlineData("Exit", "Q")]
    public void Each_button_shows_the_keys_it_is_bound_to(string button, string hint)
    {
        using var f = new RunFixture();
        var b = f.Host.Find(button)!.Get<UIButton>()!;

        Assert.Equal(hint, b.KeyHint);
        // Only single letters are looked up: the first row checks W and F, while the arrow and LB
        // are covered by the text comparison alone.
        Assert.All(hint.Split("  /  ").Where(n => n.Length == 1 && char.IsLetter(n[0])),
            letter => Assert.Contains(b.Keys, k => KeyNames.Of(k) == letter));
    }
}
