using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Samples raylib's keyboard, mouse (touch counts as the mouse), gamepad 0 and window focus once a frame.
/// Key presses come from raylib's queue as well as its key state, so no tap is lost however short; mouse
/// clicks likewise come from the window library's own press and release events where they can be hooked
/// (<see cref="GlfwMouseEvents"/>), so a touchpad's tap between two frames is one frame holding both.
/// Gamepads offer no events, only a state read once a poll: a pad press released within one frame is unseen
/// (pad buttons are held far longer than a frame).
/// The host drops everything while the window is not focused, since an inactive window still sees the mouse.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    const int Pad = 0;
    readonly bool[] queued = new bool[(int)Key.Count];
    bool pointerWasDown;
    Vector2? firstPointer;
    bool pointerMoved;
    int settlePolls;
    const int PointerSettlePolls = 30;

    public void Poll(InputFrame frame)
    {
        frame.Focused = Raylib.IsWindowFocused();

        // A tap whose press and release both fall between two polls leaves no trace in the key state, only
        // in raylib's queue of presses: the queue makes it one press in this frame.
        Array.Clear(queued);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            queued[(int)RaylibKeyMap.FromRaylib((KeyboardKey)code)] = true;

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = RaylibKeyMap.ToRaylib(k);
            frame.SetKey(k, Raylib.IsKeyDown(rk), Raylib.IsKeyPressed(rk) || queued[(int)k]);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue; // control characters come through the keys
            if (c <= char.MaxValue && !char.IsSurrogate((char)c)) frame.AddTyped((char)c);
            else if (c <= 0x10FFFF) foreach (char ch in char.ConvertFromUtf32(c)) frame.AddTyped(ch);
        }

        PollPointer(frame);
        PollPad(frame);
    }

    void PollPointer(InputFrame frame)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 at = !mouseDown && touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = mouseDown || touching;
        // Events between two polls: a press and a release both seen here make a click in this one frame.
        var (presses, releases) = GlfwMouseEvents.Installed ? GlfwMouseEvents.Take() : (0, 0);
        frame.Pointer = at;
        // Before the mouse first moves, raylib reports a made-up position (the monitor's middle): there is no pointer
        // until it moves from there, presses or touches, so nothing hovers under a mouse that never came.
        // The position read also shifts by itself while the window is being placed (centred, mapped) in its first
        // moments: only a change after those counts as the mouse moving.
        if (!pointerMoved)
        {
            if (settlePolls < PointerSettlePolls)
            {
                settlePolls++;
                firstPointer = at;
            }
            pointerMoved = touching || down || presses > 0 || (firstPointer is { } first && at != first && settlePolls >= PointerSettlePolls);
        }
        frame.HasPointer = pointerMoved && (touching || Raylib.IsCursorOnScreen());
        frame.PointerDown = down;
        frame.PointerPressed = (down && !pointerWasDown) || presses > 0;
        frame.PointerReleased = (!down && pointerWasDown) || releases > 0;
        pointerWasDown = down;
    }

    static void PollPad(InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        for (var b = (PadButton)0; b < PadButton.Count; b++)
        {
            var rb = RaylibKeyMap.ToRaylib(b);
            frame.SetPad(b, Raylib.IsGamepadButtonDown(Pad, rb), Raylib.IsGamepadButtonPressed(Pad, rb));
        }
    }
}
