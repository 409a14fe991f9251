using System.Numerics;
using System.Text;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A one-line text field. A click focuses it (a click elsewhere ends editing); while focused, typed
/// characters are appended up to <see cref="MaxLength"/>, Backspace removes the last one and Enter
/// raises <see cref="Submitted"/>. The caret blinks on real time, so it blinks while paused too.
/// </summary>
public sealed class UITextInput : UIElement
{
    readonly StringBuilder text = new();
    string? cached = "";

    public string Text
    {
        get => cached ??= text.ToString();
        set
        {
            text.Clear();
            foreach (char c in value ?? "") if (!char.IsControl(c) && (Refuses?.Invoke(c) is null)) text.Append(c);
            Trim();
            cached = null;
        }
    }

    /// <summary>Longest text in UTF-16 units; 0 or less means no limit. Shortens the text when lowered.</summary>
    public int MaxLength
    {
        get => maxLength;
        set { maxLength = value; Trim(); cached = null; }
    }
    int maxLength;

    /// <summary>Says why a character may not be typed (null: it may); unset, every printable character is taken.</summary>
    public Func<char, string?>? Refuses { get; set; }

    /// <summary>Raised with the reason when a typed character was refused.</summary>
    public event Action<string>? Refused;

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 44f;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 110);
    public Color Background { get; set; } = new(30, 30, 40, 230);
    public Color FocusedOutline { get; set; } = new(255, 255, 255);
    public Color Outline { get; set; } = new(140, 140, 160);
    public float CornerRadius { get; set; } = 10f;
    public float Padding { get; set; } = 16f;

    public bool Interactable { get; set; } = true;

    public override bool BlocksPointer { get; set; } = true;

    public bool IsFocused => Canvas.FocusedInput == this;

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with the new text after typing or Backspace changed it.</summary>
    public event Action<string>? Changed;

    public void Focus() => Canvas.SetFocus(this);

    /// <summary>Applies this frame's typing; returns true when the field used the frame's keys.</summary>
    internal void TakeInput(InputFrame input)
    {
        bool changed = false;
        string? refused = null;
        var typed = input.Typed;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (Refuses?.Invoke(c) is { } reason)
            {
                // A pair refused in its first half goes whole.
                if (char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1])) i++;
                refused = reason;
                continue;
            }
            if (char.IsControl(c)) continue;
            // Never split a surrogate pair at the limit.
            int room = maxLength > 0 ? maxLength - text.Length : int.MaxValue;
            bool pairStart = char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]);
            if (pairStart)
            {
                if (room >= 2) { text.Append(c).Append(typed[i + 1]); changed = true; }
                i++;
                continue;
            }
            if (room >= 1 && !char.IsSurrogate(c)) { text.Append(c); changed = true; }
        }
        if (input.WasPressed(Key.Backspace) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text.Length -= cut;
            changed = true;
        }
        if (changed)
        {
            cached = null;
            Changed?.Invoke(Text);
        }
        // After the change, so that a refusal among accepted letters is what stays said.
        if (refused is not null) Refused?.Invoke(refused);
        if (input.WasPressed(Key.Enter))
        {
            input.Consume(Key.Enter);
            Submitted?.Invoke(Text);
        }
    }

    void Trim()
    {
        if (maxLength <= 0 || text.Length <= maxLength) return;
        int keep = maxLength;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        text.Length = keep;
    }

    protected internal override void Paint(IPainter painter, RectF rect)
    {
        if (Background.A > 0) painter.FillRect(rect, Background, CornerRadius);
        painter.StrokeRect(rect, IsFocused ? 4f : 2f, IsFocused ? FocusedOutline : Outline, CornerRadius);
        var inner = new RectF(rect.X + Padding, rect.Y, MathF.Max(0, rect.Width - 2 * Padding), rect.Height);
        string shown = Text;
        painter.PushClip(rect);
        if (shown.Length == 0 && !IsFocused)
            UILabel.DrawText(painter, Placeholder, inner, FontSize, PlaceholderColor, TextAlign.Left);
        else
        {
            float width = shown.Length == 0 ? 0 : painter.MeasureText(shown, FontSize).X;
            // Keep the end of a long text (where the caret is) in view.
            float shift = MathF.Min(0, inner.Width - width - 6);
            UILabel.DrawText(painter, shown, inner with { X = inner.X + shift }, FontSize, TextColor, TextAlign.Left);
            if (IsFocused && CaretVisible)
            {
                float x = inner.X + shift + width + 3;
                painter.Line(new Vector2(x, rect.Center.Y - FontSize * 0.45f), new Vector2(x, rect.Center.Y + FontSize * 0.45f), 3f, TextColor);
            }
        }
        painter.PopClip();
    }

    /// <summary>The caret's blink phase: on for half a second, off for half a second, from focusing.</summary>
    public bool CaretVisible => IsFocused && ((Host.Clock.RealTime - Canvas.FocusTime) % 1.0) < 0.5;
}
