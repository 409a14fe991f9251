/*
 * Checks the single text field: what typing and Backspace do to its text, when it has the focus,
 * and what it keeps from the rest of the canvas. Each test puts one field on a headless host and
 * usually clicks it through Focus, since typed text is ignored until then. Scripted input takes
 * effect on the next host step, so every action is followed by a step before the result is read.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.UI;
using static Tarnwick.Tests.Platform.UI.UiFixture;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class TextInputTests
{
    static readonly Vector2 FieldCentre = new(960, 300);

    /// <summary>
    /// A maxLength of 0 means no limit: "Player One" goes in whole.
    /// </summary>
    static UITextInput Field(HeadlessHost host, int maxLength = 0)
    {
        var t = host.CreateObject("name").Add<UITextInput>();
        t.Place(FieldCentre, new Vector2(600, 80));
        t.MaxLength = maxLength;
        return t;
    }

    /// <summary>
    /// Clicks the middle of the field and steps once, so the focus is in place before the caller
    /// types.
    /// </summary>
    static void Focus(HeadlessHost host)
    {
        host.Script.Click(FieldCentre);
        host.Step();
    }

    [Theory]
    [InlineData(0, "Player One", "Player One")]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(3, "ab\u0007c\n", "abc")]        // control characters are not text
    [InlineData(3, "ab\U0001F600", "ab")]       // a pair that does not fit is not split
    [InlineData(4, "ab\U0001F600", "ab\U0001F600")]
    public void Typing_fills_the_field_up_to_its_limit(int max, string typed, string expected)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host, max);
        Focus(host);

        host.Script.Type(typed);
        host.Step();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Backspace_removes_the_last_character_once_per_press()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host);
        field.Text = "Tom\U0001F600";
        Focus(host);

        // The first press must take away both halves of the emoji; half a pair left behind would
        // be broken text. The next two presses shorten "Tom" to "T", each in a step of its own so
        // that it counts as a separate press.
        host.Script.Press(Key.Backspace);
        host.Step();
        Assert.Equal("Tom", field.Text);
        host.Script.Press(Key.Backspace);
        host.Step();
        host.Script.Press(Key.Backspace);
        host.Step();
        Assert.Equal("T", field.Text);
    }

    [Fact]
    public void Nothing_is_typed_until_the_field_is_clicked_and_a_click_elsewhere_ends_editing()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host);

        host.Script.Type("x");
        host.Step();
        Assert.Equal("", field.Text);

        Focus(host);
        Assert.True(field.IsFocused);
        host.Script.Type("y");
        host.Step();
        Assert.Equal("y", field.Text);

        // Far outside the field, which covers x 660–1260 and y 260–340.
        host.Script.Click(new Vector2(100, 1000));
        host.Step();
        Assert.False(field.IsFocused);
        host.Script.Type("z");
        host.Step();
        Assert.Equal("y", field.Text);
    }

    [Fact]
    public void Enter_submits_and_typing_keys_do_not_reach_bound_buttons()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host);
        var jump = Button(host, "jump", new Vector2(200, 900), new Vector2(100, 100));
        jump.Keys.Add(Key.W);
        Counter(jump);
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        Focus(host);

        // A real keyboard delivers a key press and a character for the same stroke, so both are
        // scripted. The focused field must take the character and keep the press from the button
        // bound to W.
        host.Script.Press(Key.W);
        host.Script.Type("w");
        host.Step();
        host.Script.Press(Key.Enter);
        host.Step();

        Assert.Equal(0, Clicks(jump));
        Assert.Equal(["w"], submitted);
    }

    [Fact]
    public void Lowering_the_limit_shortens_the_text()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host);
        field.Text = "Alexandra";

        // The setter itself cuts the text; no host step lies between this and the check.
        field.MaxLength = 4;

        Assert.Equal("Alex", field.Text);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_paused()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var field = Field(host);
        Focus(host);
        host.Clock.TimeScale = 0;

        var seen = new List<bool>();
        // One second of steps. Only the presence of both states is checked, so the blink rate may
        // change as long as both fall within it.
        for (int i = 0; i < 60; i++) { host.Step(); seen.Add(field.CaretVisible); }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
    }
}
