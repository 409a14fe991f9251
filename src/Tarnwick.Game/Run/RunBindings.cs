using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>The run's three actions a player may put on other keys and pad buttons.</summary>
public enum RunAction { RedJump, BlueJump, Pause }

/// <summary>
/// The run's keys as the player bound them. They live in the records, so a replay (which carries the records its run
/// started from) is played again, verified and watched under the binding it was recorded with, whatever the
/// watcher's own. A binding replaces an action's first key or pad button; the others stay.
/// </summary>
public sealed class RunBindings
{
    public KeyBinding RedJump { get; }
    public KeyBinding BlueJump { get; }
    public KeyBinding Pause { get; }

    /// <summary>The pause panel's resume: the pause keys, and pad B as every panel's way back.</summary>
    public KeyBinding Resume { get; }

    RunBindings(KeyBinding red, KeyBinding blue, KeyBinding pause)
    {
        RedJump = red;
        BlueJump = blue;
        Pause = pause;
        Resume = new KeyBinding(pause.Keys.ToArray(), pause.Pads.Contains(PadButton.FaceRight) ? pause.Pads.ToArray() : [.. pause.Pads, PadButton.FaceRight]);
    }

    public static readonly RunBindings Defaults = new(GameSceneKeys.RedJumpKeys, GameSceneKeys.BlueJumpKeys, GameSceneKeys.PauseKeys);

    public KeyBinding Of(RunAction action) => action switch
    {
        RunAction.RedJump => RedJump,
        RunAction.BlueJump => BlueJump,
        _ => Pause,
    };

    public static string Name(RunAction action) => action switch
    {
        RunAction.RedJump => "red jump",
        RunAction.BlueJump => "blue jump",
        _ => "pause",
    };

    static string KeysRecord(RunAction a) => a switch
    {
        RunAction.RedJump => RecordKeys.RedJumpKeys,
        RunAction.BlueJump => RecordKeys.BlueJumpKeys,
        _ => RecordKeys.PauseKeys,
    };

    static string PadsRecord(RunAction a) => a switch
    {
        RunAction.RedJump => RecordKeys.RedJumpPads,
        RunAction.BlueJump => RecordKeys.BlueJumpPads,
        _ => RecordKeys.PausePads,
    };

    /// <summary>The bindings the records hold; a missing or unreadable record keeps that action's defaults.</summary>
    public static RunBindings From(IPreferences store)
    {
        KeyBinding Read(RunAction a)
        {
            var d = Defaults.Of(a);
            var keys = Parse<Key>(store.GetString(KeysRecord(a)), static k => k is > Key.None and < Key.Count);
            var pads = Parse<PadButton>(store.GetString(PadsRecord(a)), static p => p is >= 0 and < PadButton.Count);
            return Make(a, keys.Count > 0 ? [.. keys] : d.Keys.ToArray(), pads.Count > 0 ? [.. pads] : d.Pads.ToArray());
        }
        return new RunBindings(Read(RunAction.RedJump), Read(RunAction.BlueJump), Read(RunAction.Pause));
    }

    static KeyBinding Make(RunAction a, Key[] keys, PadButton[] pads) =>
        a == RunAction.Pause ? new KeyBinding(keys, pads, hintKeys: 1) : new KeyBinding(keys, pads, hintPads: 1);

    static List<T> Parse<T>(string text, Func<T, bool> valid) where T : struct, Enum
    {
        var list = new List<T>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Enum.TryParse<T>(part, ignoreCase: false, out var v) && !int.TryParse(part, out _) && valid(v) && !list.Contains(v)) list.Add(v);
        return list;
    }

    // Keys that mean something everywhere: on a panel they move and press the ring, or they belong to the window.
    static string? Reserved(Key key) => key switch
    {
        Key.Enter or Key.Space => "it presses the ringed button on every panel",
        Key.Tab => "it moves the ring on every panel",
        Key.F11 => "it switches fullscreen",
        Key.LeftAlt or Key.RightAlt or Key.LeftControl or Key.RightControl or Key.LeftSuper or Key.RightSuper or Key.LeftShift or Key.RightShift
            => "it is a modifier key",
        _ => null,
    };

    /// <summary>Why <paramref name="key"/> cannot be <paramref name="action"/>'s first key, or null when it can.</summary>
    public string? Refusal(RunAction action, Key key)
    {
        if (Reserved(key) is { } why) return $"{KeyNames.Of(key)} cannot be {Name(action)}: {why}.";
        foreach (var other in Enum.GetValues<RunAction>())
            if (other != action && Of(other).Keys.Contains(key)) return $"{KeyNames.Of(key)} is {Name(other)} already.";
        return null;
    }

    public string? Refusal(RunAction action, PadButton pad)
    {
        if (pad == PadButton.FaceDown && action == RunAction.Pause) return "A cannot be pause: it presses the ringed button on every panel.";
        foreach (var other in Enum.GetValues<RunAction>())
            if (other != action && Of(other).Pads.Contains(pad)) return $"{KeyNames.Of(pad)} is {Name(other)} already.";
        return null;
    }

    /// <summary>Makes <paramref name="key"/> the action's first key (if not refused); returns the refusal, or null.</summary>
    public static string? Bind(IPreferences store, RunAction action, Key key)
    {
        var now = From(store);
        if (now.Refusal(action, key) is { } no) return no;
        store.SetString(KeysRecord(action), InFront(now.Of(action).Keys, key));
        return null;
    }

    public static string? Bind(IPreferences store, RunAction action, PadButton pad)
    {
        var now = From(store);
        if (now.Refusal(action, pad) is { } no) return no;
        store.SetString(PadsRecord(action), InFront(now.Of(action).Pads, pad));
        return null;
    }

    // The list with its first entry replaced by the new one (taken out of wherever else it stood), as stored.
    static string InFront<T>(ReadOnlySpan<T> bound, T first) where T : struct, Enum
    {
        var list = new List<T>(bound.ToArray());
        list.Remove(first);
        if (list.Count > 0) list[0] = first; else list.Add(first);
        return string.Join(",", list);
    }

    /// <summary>Back to the game's own keys and pad buttons.</summary>
    public static void Reset(IPreferences store)
    {
        foreach (var a in Enum.GetValues<RunAction>())
        {
            store.DeleteKey(KeysRecord(a));
            store.DeleteKey(PadsRecord(a));
        }
    }
}
