using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Replays;

/// <summary>
/// One frame of a replay: a flags byte, then what changed since the frame before. The real frame time as its
/// float's bits (left out when equal to the last), the window size when it changed, the input the frame loop
/// read (left out when equal to the last: keys and pad buttons down and pressed, pointer, typed text, focus),
/// the answers from outside read in the frame, and every <see cref="CheckpointEvery"/> frames a hash of the
/// run's state, so that a verifier can say where a replay diverged.
/// </summary>
static class FrameCodec
{
    public const int CheckpointEvery = 60;
    public const int MaxAnswersPerFrame = 16;

    public const byte SameTime = 1;
    public const byte SameInput = 2;
    public const byte ScreenChanged = 4;
    public const byte HasAnswers = 8;
    public const byte PlatformScreen = 16;
    public const byte Checkpoint = 32;
    public const byte KnownFlags = 63;

    const byte Focused = 1, HasPointer = 2, PointerDown = 4, PointerPressed = 8, PointerReleased = 16;

    /// <summary>The input as bytes, into <paramref name="into"/>; returns the length.</summary>
    public static int EncodeInput(InputFrame input, ByteWriter into)
    {
        int start = into.Length;
        byte bits = 0;
        if (input.Focused) bits |= Focused;
        if (input.HasPointer) bits |= HasPointer;
        if (input.PointerDown) bits |= PointerDown;
        if (input.PointerPressed) bits |= PointerPressed;
        if (input.PointerReleased) bits |= PointerReleased;
        into.Byte(bits);
        into.Float(input.Pointer.X);
        into.Float(input.Pointer.Y);
        KeyList(input, into, pressed: false);
        KeyList(input, into, pressed: true);
        PadList(input, into, pressed: false);
        PadList(input, into, pressed: true);
        var typed = input.Typed;
        into.VarUInt((ulong)typed.Count);
        for (int i = 0; i < typed.Count; i++) into.VarUInt(typed[i]);
        return into.Length - start;
    }

    static void KeyList(InputFrame input, ByteWriter into, bool pressed)
    {
        int count = 0;
        for (int k = 0; k < (int)Key.Count; k++)
            if (pressed ? input.WasPressed((Key)k) : input.IsDown((Key)k)) count++;
        into.VarUInt((ulong)count);
        if (count == 0) return;
        for (int k = 0; k < (int)Key.Count; k++)
            if (pressed ? input.WasPressed((Key)k) : input.IsDown((Key)k)) into.VarUInt((ulong)k);
    }

    static void PadList(InputFrame input, ByteWriter into, bool pressed)
    {
        int count = 0;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (pressed ? input.WasPressed((PadButton)b) : input.IsDown((PadButton)b)) count++;
        into.VarUInt((ulong)count);
        if (count == 0) return;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (pressed ? input.WasPressed((PadButton)b) : input.IsDown((PadButton)b)) into.VarUInt((ulong)b);
    }

    /// <summary>Reads an input written by <see cref="EncodeInput"/> and puts it into <paramref name="input"/>, replacing all it held.</summary>
    public static void DecodeInput(ref ByteReader r, InputFrame input)
    {
        input.Clear();
        byte bits = r.Byte();
        input.Focused = (bits & Focused) != 0;
        input.HasPointer = (bits & HasPointer) != 0;
        input.PointerDown = (bits & PointerDown) != 0;
        input.PointerPressed = (bits & PointerPressed) != 0;
        input.PointerReleased = (bits & PointerReleased) != 0;
        input.Pointer = new Vector2(r.Float(), r.Float());
        int n = r.Count((int)Key.Count);
        for (int i = 0; i < n; i++) input.SetKey((Key)r.Count((int)Key.Count - 1), true, false);
        n = r.Count((int)Key.Count);
        for (int i = 0; i < n; i++)
        {
            var k = (Key)r.Count((int)Key.Count - 1);
            input.SetKey(k, input.IsDown(k), true);
        }
        n = r.Count((int)PadButton.Count);
        for (int i = 0; i < n; i++) input.SetPad((PadButton)r.Count((int)PadButton.Count - 1), true, false);
        n = r.Count((int)PadButton.Count);
        for (int i = 0; i < n; i++)
        {
            var b = (PadButton)r.Count((int)PadButton.Count - 1);
            input.SetPad(b, input.IsDown(b), true);
        }
        n = r.Count(4096);
        for (int i = 0; i < n; i++) input.AddTyped((char)r.Count(char.MaxValue));
    }
}
