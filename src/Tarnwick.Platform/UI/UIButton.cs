using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A pressable rectangle with a label, an optional icon and a key hint. A click is a press and a
/// release inside it; a bound key or pad button presses it too while it is shown and interactable.
/// Handlers run in the order they were added.
/// </summary>
public sealed class UIButton : UIElement
{
    Action[] snapshot = new Action[4];
    double flashUntil = double.MinValue;

    /// <summary>Called on each click, in order.</summary>
    public List<Action> Clicked { get; } = new();

    public List<Key> Keys { get; } = new();
    public List<PadButton> PadButtons { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Whether keyboard navigation can move its focus here.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Takes the keyboard focus when nothing else has it (the screen's main action).</summary>
    public bool DefaultFocus { get; set; }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 44f;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Shown small at the bottom of the button, e.g. "W / ↑"; none when empty.</summary>
    public string KeyHint { get; set; } = "";
    public Color KeyHintColor { get; set; } = new(255, 255, 255, 190);

    /// <summary>Adds the binding's keys and pad buttons and shows its hint.</summary>
    public void Bind(KeyBinding binding)
    {
        Keys.AddRange(binding.Keys);
        PadButtons.AddRange(binding.Pads);
        KeyHint = binding.Hint;
    }

    public Color Color { get; set; } = new(60, 60, 80);

    /// <summary>Under the pointer; by default the colour lightened.</summary>
    public Color? HoverColor { get; set; }

    /// <summary>While held; by default the colour darkened.</summary>
    public Color? PressedColor { get; set; }

    /// <summary>When not interactable; by default the colour at half alpha.</summary>
    public Color? DisabledColor { get; set; }

    public float CornerRadius { get; set; } = 16f;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Drawn centred in the button, filled with <see cref="IconColor"/>.</summary>
    public Sprite? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;

    /// <summary>Part of the button's height the icon takes.</summary>
    public float IconScale { get; set; } = 0.7f;

    public override bool BlocksPointer { get; set; } = true;

    public bool IsHovered { get; internal set; }

    /// <summary>Held by the pointer now, or pressed by a key a moment ago.</summary>
    public bool IsPressed => Canvas.PressedButton == this || (IsAttached && Host.Clock.RealTime < flashUntil);

    /// <summary>Acts when the pointer goes down on it rather than when it comes up there: for controls where
    /// the moment counts (a jump), not for choices a player may slide off to take back.</summary>
    public bool ClicksOnPress { get; set; }

    /// <summary>Shown, attached and interactable: it takes input.</summary>
    public bool CanPress => Interactable && IsShown;

    public void AddClick(Action handler) => Clicked.Add(handler);

    /// <summary>Runs the click handlers, as a click would (bots and key bindings come through here).</summary>
    public void Click()
    {
        int n = Clicked.Count;
        if (snapshot.Length < n) snapshot = new Action[Math.Max(n, snapshot.Length * 2)];
        Clicked.CopyTo(snapshot);
        // A handler may change the list; the click runs the handlers that were there when it came.
        for (int i = 0; i < n; i++)
        {
            var h = snapshot[i];
            snapshot[i] = null!;
            h();
        }
    }

    internal void Flash() => flashUntil = Host.Clock.RealTime + 0.12;

    internal bool IsBoundTo(InputFrame input)
    {
        foreach (var k in Keys) if (input.WasPressed(k)) return true;
        foreach (var b in PadButtons) if (input.WasPressed(b)) return true;
        return false;
    }

    internal void ConsumeBindings(InputFrame input)
    {
        foreach (var k in Keys) input.Consume(k);
        foreach (var b in PadButtons) input.Consume(b);
    }

    /// <summary>The least text size in window pixels for a hint: its capitals are then 12 pixels tall.</summary>
    public const float SmallestOnScreen = 17f;

    /// <summary>Set by the canvas before each draw: false when some hint of the same panel has no room, so all of them go.</summary>
    internal bool HintAllowed { get; set; } = true;

    float HintSize => MathF.Max(MathF.Max(18f, FontSize * 0.5f), SmallestOnScreen / Canvas.Letterbox.Scale);

    /// <summary>The button has a hint, and room for it at the smallest size it may be drawn at.</summary>
    internal bool HasHintRoom(out bool hasHint)
    {
        hasHint = KeyHint.Length > 0;
        float size = HintSize;
        return hasHint && size <= FontSize * 0.75f && size * 1.3f <= CanvasRect.Height * 0.45f;
    }

    protected internal override void Paint(IPainter painter, RectF rect)
    {
        var fill = !Interactable ? DisabledColor ?? Color.WithAlpha(Color.A / 510f)
            : IsPressed ? PressedColor ?? SpritePainter.DarkerTint(Color)
            : IsHovered ? HoverColor ?? Color.Lerp(Color, Color.White with { A = Color.A }, 0.25f)
            : Color;
        if (fill.A > 0) painter.FillRect(rect, fill, CornerRadius);
        if (OutlineColor is { A: > 0 } line && OutlineWidth > 0) painter.StrokeRect(rect, OutlineWidth, line, CornerRadius);
        if (Canvas.FocusedButton == this) UI.Canvas.DrawRing(painter, rect, CornerRadius, Canvas.FocusColor);
        var content = rect;
        // A hint's capitals are at least 12 window pixels tall, or the hint is left out when the button (or another
        // of its panel) has no room for it.
        float hintSize = HintSize;
        float band = hintSize * 1.3f;
        bool hint = HintAllowed && KeyHint.Length > 0 && hintSize <= FontSize * 0.75f && band <= rect.Height * 0.45f;
        if (hint) content = new RectF(rect.X, rect.Y, rect.Width, MathF.Max(0, rect.Height - band));
        if (Icon is not null)
        {
            float side = MathF.Min(content.Width, content.Height) * IconScale;
            var iconRect = RectF.Centered(content.Center, new Vector2(side, side));
            UIImage.DrawSprite(painter, Icon, iconRect, IconColor, SpritePainter.DarkerTint(IconColor), 3f, true, Canvas.Sprites);
        }
        var textColor = Interactable ? TextColor : TextColor.WithAlpha(TextColor.A / 510f);
        UILabel.DrawText(painter, Text, content, FontSize, textColor, TextAlign.Center);
        if (hint)
            UILabel.DrawText(painter, KeyHint, new RectF(rect.X, content.Bottom, rect.Width, band),
                hintSize, KeyHintColor, TextAlign.Center);
    }
}
