using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Input written ahead of time for a headless host. Presses are stamped with the frame they land in
/// (<see cref="At(long, Key)"/>, numbered as <see cref="GameClock.Frame"/>), so a scenario reads as a timeline
/// and replays the same every run; <see cref="Press(Key)"/> is a press in the next frame. Typing, clicks and
/// pointer moves go to the next frame.
/// (The autoplay bot does not write here: it adds its presses in <see cref="GameHost.InputPolled"/>, in either host.)
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Func<long> frameNumber;
    readonly List<(long Frame, Key Key)> keys = new();
    readonly List<(long Frame, PadButton Button)> pads = new();
    readonly List<char> typed = new();
    readonly List<Key> downKeys = new();
    readonly List<PadButton> downPads = new();
    Vector2? click;
    Vector2 pointer;
    bool holding, pressPending, releasePending;

    /// <param name="frameNumber">The host's frame number: between frames the one run last, while polling the one being run.</param>
    public ScriptedInput(Func<long> frameNumber) => this.frameNumber = frameNumber;

    public bool Focused { get; set; } = true;

    /// <summary>A key press (down and pressed) in frame <paramref name="frame"/>.</summary>
    public ScriptedInput At(long frame, Key key)
    {
        keys.Add((frame, key));
        return this;
    }

    public ScriptedInput At(long frame, PadButton button)
    {
        pads.Add((frame, button));
        return this;
    }

    /// <summary>A key press in the next frame.</summary>
    public void Press(Key key) => At(frameNumber() + 1, key);

    public void Press(PadButton button) => At(frameNumber() + 1, button);

    /// <summary>A click (press and release) at a window pixel in the next frame.</summary>
    public void Click(Vector2 windowPixel) => click = windowPixel;

    public void MovePointer(Vector2 windowPixel) => pointer = windowPixel;

    /// <summary>The pointer goes down at a window pixel in the next frame and stays down until <see cref="ReleasePointer"/>.</summary>
    public void HoldPointer(Vector2 windowPixel)
    {
        pointer = windowPixel;
        holding = pressPending = true;
    }

    public void ReleasePointer()
    {
        holding = false;
        releasePending = true;
    }

    public void Type(string text) => typed.AddRange(text);

    /// <summary>Presses stamped for later frames, not yet polled.</summary>
    public int Pending => keys.Count + pads.Count;

    public void Poll(InputFrame frame)
    {
        long now = frameNumber();
        frame.Focused = Focused;
        // A scripted press is a tap: down in its frame, up in the next.
        foreach (var k in downKeys) frame.SetKey(k, false, false);
        foreach (var b in downPads) frame.SetPad(b, false, false);
        downKeys.Clear();
        downPads.Clear();
        // A press stamped for a frame already gone still lands, late, rather than being lost.
        // Walked by hand: a frame of headless input allocates nothing.
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (keys[i].Frame > now) continue;
            frame.SetKey(keys[i].Key, true, true);
            downKeys.Add(keys[i].Key);
            keys.RemoveAt(i);
        }
        for (int i = pads.Count - 1; i >= 0; i--)
        {
            if (pads[i].Frame > now) continue;
            frame.SetPad(pads[i].Button, true, true);
            downPads.Add(pads[i].Button);
            pads.RemoveAt(i);
        }
        foreach (var c in typed) frame.AddTyped(c);
        frame.HasPointer = true;
        if (click is { } clicked)
        {
            pointer = clicked;
            frame.PointerPressed = true;
            frame.PointerReleased = true;
            frame.PointerDown = false;
        }
        else if (holding || pressPending || releasePending)
        {
            frame.PointerPressed = pressPending;
            frame.PointerDown = holding;
            frame.PointerReleased = releasePending;
            pressPending = releasePending = false;
        }
        frame.Pointer = pointer;
        typed.Clear();
        click = null;
    }
}
