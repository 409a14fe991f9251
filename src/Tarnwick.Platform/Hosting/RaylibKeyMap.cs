/*
 * Translates both ways between the engine's keys and raylib's codes, and one way for pad buttons.
 * The tables are built once, when the class is first used, and only read after that. RaylibInput
 * goes from engine to raylib to ask for each key's or button's state, and from raylib to engine to
 * place the codes it takes from the queue of presses.
 */
using Raylib_cs;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Hosting;

/// <summary>How the engine's keys and pad buttons map onto raylib's codes.</summary>
public static class RaylibKeyMap
{
    static readonly KeyboardKey[] Keys = BuildKeys();
    static readonly GamepadButton[] Pads = BuildPads();
    /// <summary>
    /// Must stay below Keys: static initialisers run from top to bottom, and BuildReverse reads
    /// that array.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> FromRaylibKeys = BuildReverse();

    /// <summary>
    /// None, Count and values outside them give Null instead of an index error.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) =>
        key is > Key.None and < Key.Count ? Keys[(int)key] : KeyboardKey.Null;

    /// <summary>
    /// Unlike keys, buttons have no None entry, so 0 is a real button and the range includes it.
    /// </summary>
    public static GamepadButton ToRaylib(PadButton button) =>
        button is >= 0 and < PadButton.Count ? Pads[(int)button] : GamepadButton.Unknown;

    /// <summary>The engine's key for a raylib key code; <see cref="Key.None"/> for a key the engine has no name for.</summary>
    public static Key FromRaylib(KeyboardKey key) => FromRaylibKeys.GetValueOrDefault(key, Key.None);

    /// <summary>
    /// Inverts Keys. An engine key without a raylib code is skipped, so Null never leads back to a
    /// key; if two keys shared a code, the later one would win.
    /// </summary>
    static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (Keys[(int)k] != KeyboardKey.Null) map[Keys[(int)k]] = k;
        return map;
    }

    /// <summary>
    /// Slots not assigned here keep the enum's zero value, KeyboardKey.Null.
    /// </summary>
    static KeyboardKey[] BuildKeys()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // The three loops need letters, digits and function keys to be consecutive and in the same
        // order in both enums: i = 3 pairs Key.A + 3 with KeyboardKey.D.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.LeftSuper] = KeyboardKey.LeftSuper;
        map[(int)Key.RightSuper] = KeyboardKey.RightSuper;
        return map;
    }

    static GamepadButton[] BuildPads()
    {
        var map = new GamepadButton[(int)PadButton.Count];
        // raylib names buttons by side: the right cluster is the face buttons, the left one the dpad.
        map[(int)PadButton.FaceDown] = GamepadButton.RightFaceDown;
        map[(int)PadButton.FaceRight] = GamepadButton.RightFaceRight;
        map[(int)PadButton.FaceLeft] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.FaceUp] = GamepadButton.RightFaceUp;
        // In raylib's names, trigger 1 is the upper shoulder button and trigger 2 the lower
        // trigger.
        map[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        map[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        map[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        return map;
    }
}
