using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A whole-window message that ends the game: shown when the game cannot start (its records file cannot be
/// written), so that a player who started it from a desktop, with no terminal, reads why. Any key, pad
/// button or click (after a moment, so a press that started the game does not close it) asks the host to quit.
/// </summary>
public sealed class MessageScreen(string title, string message) : IOverlay
{
    const float ArmSeconds = 0.5f;
    static readonly Color Back = new(20, 22, 30);
    static readonly Color Edge = new(240, 190, 90);
    static readonly Color Ink = new(240, 240, 236);
    static readonly Color Faint = new(160, 166, 180);

    float age;
    List<string>? lines;

    public string Title => title;
    public string Message => message;
    public bool IsOpen { get; private set; } = true;

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        age += realSeconds;
        bool pressed = input.PointerPressed || input.Typed.Count > 0 || AnyPress(input);
        input.Clear();
        if (age >= ArmSeconds && pressed) IsOpen = false;
    }

    static bool AnyPress(InputFrame input)
    {
        for (int k = 0; k < (int)Key.Count; k++)
            if (input.WasPressed((Key)k)) return true;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.WasPressed((PadButton)b)) return true;
        return false;
    }

    public void Draw(IPainter p)
    {
        p.FillRect(new RectF(0, 0, Canvas.Width, Canvas.Height), Back);
        var box = new RectF(160, 240, Canvas.Width - 320, 600);
        p.StrokeRect(box, 4, Edge, 24);
        p.Text(title, new Vector2(box.X + 60, box.Y + 50), 64, Edge);
        lines ??= TextWrap.Lines(p, message, box.Width - 120, 40, 7);
        for (int i = 0; i < lines.Count; i++)
            p.Text(lines[i], new Vector2(box.X + 60, box.Y + 160 + i * 52), 40, Ink);
        p.Text("Press any key or click to close.", new Vector2(box.X + 60, box.Bottom - 80), 34, Faint);
    }
}
