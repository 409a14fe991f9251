using System.Numerics;

namespace Tarnwick.Platform.Core;

/// <summary>
/// One frame of input, sampled once at the input step. Pointer coordinates are window pixels;
/// the canvas maps them through its letterbox. Reused every frame, so reading it allocates nothing.
/// </summary>
public sealed class InputFrame
{
    readonly bool[] keysDown = new bool[(int)Key.Count];
    readonly bool[] keysPressed = new bool[(int)Key.Count];
    readonly bool[] padDown = new bool[(int)PadButton.Count];
    readonly bool[] padPressed = new bool[(int)PadButton.Count];
    readonly List<char> typed = new();

    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool HasPointer { get; set; }
    public bool Focused { get; set; } = true;

    public IReadOnlyList<char> Typed => typed;

    public bool IsDown(Key k) => keysDown[(int)k];
    public bool WasPressed(Key k) => keysPressed[(int)k];
    public bool IsDown(PadButton b) => padDown[(int)b];
    public bool WasPressed(PadButton b) => padPressed[(int)b];

    public void SetKey(Key k, bool down, bool pressed)
    {
        keysDown[(int)k] = down;
        keysPressed[(int)k] = pressed;
    }

    public void SetPad(PadButton b, bool down, bool pressed)
    {
        padDown[(int)b] = down;
        padPressed[(int)b] = pressed;
    }

    public void AddTyped(char c) => typed.Add(c);

    /// <summary>Alt, Ctrl or Super is held, or was tapped this frame (a chord typed faster than a frame).</summary>
    public bool ModifierHeld() =>
        Held(Key.LeftAlt) || Held(Key.RightAlt) || Held(Key.LeftControl) || Held(Key.RightControl) || Held(Key.LeftSuper) || Held(Key.RightSuper);

    bool Held(Key k) => keysDown[(int)k] || keysPressed[(int)k];

    /// <summary>Some key, pad button or the pointer is held, or was pressed this frame.</summary>
    public bool AnythingHeld()
    {
        if (PointerDown || PointerPressed || typed.Count > 0) return true;
        for (int i = 0; i < keysDown.Length; i++) if (keysDown[i] || keysPressed[i]) return true;
        for (int i = 0; i < padDown.Length; i++) if (padDown[i] || padPressed[i]) return true;
        return false;
    }

    /// <summary>Marks a key press as used so that nothing else acts on it this frame.</summary>
    public void Consume(Key k) => keysPressed[(int)k] = false;

    public void Consume(PadButton b) => padPressed[(int)b] = false;

    public void ConsumePointer() => PointerPressed = false;

    public void BeginFrame()
    {
        DropPresses();
        PointerReleased = false;
    }

    /// <summary>Uses up every press of this frame (what is held stays held, and a release still ends a press).</summary>
    public void DropPresses()
    {
        Array.Clear(keysPressed);
        Array.Clear(padPressed);
        typed.Clear();
        PointerPressed = false;
    }

    /// <summary>Makes this frame's input the same as <paramref name="other"/>'s, in every part.</summary>
    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.keysDown, keysDown, keysDown.Length);
        Array.Copy(other.keysPressed, keysPressed, keysPressed.Length);
        Array.Copy(other.padDown, padDown, padDown.Length);
        Array.Copy(other.padPressed, padPressed, padPressed.Length);
        typed.Clear();
        typed.AddRange(other.typed);
        Pointer = other.Pointer;
        PointerDown = other.PointerDown;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        HasPointer = other.HasPointer;
        Focused = other.Focused;
    }

    /// <summary>Drops everything: used while the window has no focus.</summary>
    public void Clear()
    {
        BeginFrame();
        Array.Clear(keysDown);
        Array.Clear(padDown);
        PointerDown = false;
    }
}
