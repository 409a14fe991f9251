/*
 * Checks the tables between the game's keys and pad buttons and raylib's. Sample pairs pin down
 * the meaning of single entries, while loops over the whole enums catch a missing or doubled
 * entry. A new key or button is therefore covered by the loops as soon as it stands before Count,
 * even without a sample pair.
 */
using Raylib_cs;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform.Hosting;

public class RaylibKeyMapTests
{
    [Theory]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.S, KeyboardKey.S)]
    [InlineData(Key.F, KeyboardKey.F)]
    [InlineData(Key.J, KeyboardKey.J)]
    [InlineData(Key.P, KeyboardKey.P)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.Down, KeyboardKey.Down)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.LeftAlt, KeyboardKey.LeftAlt)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    public void Keys_map_to_the_same_raylib_key(Key key, KeyboardKey expected) =>
        Assert.Equal(expected, RaylibKeyMap.ToRaylib(key));

    [Fact]
    public void Every_key_has_its_own_raylib_code()
    {
        var seen = new Dictionary<KeyboardKey, Key>();
        // Walks the enum by number, so it relies on None coming right before the first key, on no
        // gaps, and on Count closing the list.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = RaylibKeyMap.ToRaylib(k);
            Assert.True(rk != KeyboardKey.Null, $"{k} has no raylib key");
            // The lookup also yields the key that took this code first, so the message names both
            // sides of a clash.
            Assert.False(seen.TryGetValue(rk, out var other), $"{k} and {other} both map to {rk}");
            seen[rk] = k;
        }
        // None and Count lie just outside the loop's range and must give Null, not throw.
        Assert.Equal(KeyboardKey.Null, RaylibKeyMap.ToRaylib(Key.None));
        Assert.Equal(KeyboardKey.Null, RaylibKeyMap.ToRaylib(Key.Count));
    }

    [Fact]
    public void Queued_raylib_codes_map_back_to_their_keys()
    {
        // The way back works only while no two keys share a code, since one code can return just
        // one key.
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.Equal(k, RaylibKeyMap.FromRaylib(RaylibKeyMap.ToRaylib(k)));
        Assert.Equal(Key.None, RaylibKeyMap.FromRaylib(KeyboardKey.Pause)); // a key the game has no name for
        // No raylib key has the number 9999, but the cast allows it, so the lookup must cope with
        // unknown codes.
        Assert.Equal(Key.None, RaylibKeyMap.FromRaylib((KeyboardKey)9999));
    }

    /// <summary>
    /// raylib names pad buttons by place: the left face is the D-pad, the right face the four
    /// action buttons, and the numbers 1 and 2 tell a shoulder button from the trigger behind it.
    /// </summary>
    [Theory]
    [InlineData(PadButton.FaceDown, GamepadButton.RightFaceDown)]
    [InlineData(PadButton.FaceUp, GamepadButton.RightFaceUp)]
    [InlineData(PadButton.LeftShoulder, GamepadButton.LeftTrigger1)]
    [InlineData(PadButton.RightShoulder, GamepadButton.RightTrigger1)]
    [InlineData(PadButton.LeftTrigger, GamepadButton.LeftTrigger2)]
    [InlineData(PadButton.DpadUp, GamepadButton.LeftFaceUp)]
    [InlineData(PadButton.DpadRight, GamepadButton.LeftFaceRight)]
    [InlineData(PadButton.Start, GamepadButton.MiddleRight)]
    [InlineData(PadButton.Select, GamepadButton.MiddleLeft)]
    public void Pad_buttons_map_by_position(PadButton button, GamepadButton expected) =>
        Assert.Equal(expected, RaylibKeyMap.ToRaylib(button));

    [Fact]
    public void Every_pad_button_has_its_own_raylib_button()
    {
        // Starts at 0, unlike the key loops, because the first pad button has that value and no
        // None entry comes before it.
        var all = Enumerable.Range(0, (int)PadButton.Count).Select(i => RaylibKeyMap.ToRaylib((PadButton)i)).ToList();
        Assert.DoesNotContain(GamepadButton.Unknown, all);
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}
