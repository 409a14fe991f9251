using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Input written ahead of time for a headless host: each call describes the next polled frame.
/// (The autoplay bot does not write here: it adds its presses in <see cref="GameHost.InputPolled"/>, in either host.)
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<Key> keys = new();
    readonly List<PadButton> pads = new();
    readonly List<char> typed = new();
    Vector2? click;
    Vector2 pointer;

    public bool Focused { get; set; } = true;

    /// <summary>A key press (down and pressed) in the next frame.</summary>
    public void Press(Key key) => keys.Add(key);

    public void Press(PadButton button) => pads.Add(button);

    /// <summary>A click (press and release) at a window pixel in the next frame.</summary>
    public void Click(Vector2 windowPixel) => click = windowPixel;

    public void MovePointer(Vector2 windowPixel) => pointer = windowPixel;

    public void Type(string text) => typed.AddRange(text);

    public void Poll(InputFrame frame)
    {
        frame.Focused = Focused;
        foreach (var k in keys) frame.SetKey(k, true, true);
        foreach (var b in pads) frame.SetPad(b, true, true);
        foreach (var c in typed) frame.AddTyped(c);
        frame.HasPointer = true;
        if (click is { } at)
        {
            pointer = at;
            frame.PointerPressed = true;
            frame.PointerReleased = true;
            frame.PointerDown = false;
        }
        frame.Pointer = pointer;
        keys.Clear();
        pads.Clear();
        typed.Clear();
        click = null;
    }
}
