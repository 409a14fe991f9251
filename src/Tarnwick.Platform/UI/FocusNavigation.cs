using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Keyboard and pad focus for the canvas's buttons. Only buttons above the topmost modal can take it,
/// as only they take keys. With nothing focused, the topmost button marked <see cref="UIButton.DefaultFocus"/>
/// (or else the first one) gets it, so Enter always presses something sensible. The pointer's hover moves it too.
/// </summary>
sealed class FocusNavigation
{
    readonly List<UIButton> candidates = new();
    UIButton? lastHovered;

    public UIButton? Focused { get; private set; }

    public void Reset()
    {
        Focused = null;
        lastHovered = null;
        candidates.Clear();
    }

    public void Navigate(InputFrame input, List<UIElement> shown, UIButton? hovered)
    {
        Gather(shown);
        if (Focused is not null && !candidates.Contains(Focused)) Focused = null;
        if (hovered != lastHovered)
        {
            lastHovered = hovered;
            if (hovered is not null && candidates.Contains(hovered)) Focused = hovered;
        }
        Focused ??= Default();
        if (Focused is null) return;

        if (Take(input, Key.Tab)) Focused = Step(input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1);
        else if (Take(input, Key.Left, PadButton.DpadLeft)) Focused = Nearest(new Vector2(-1, 0)) ?? Focused;
        else if (Take(input, Key.Right, PadButton.DpadRight)) Focused = Nearest(new Vector2(1, 0)) ?? Focused;
        else if (Take(input, Key.Up, PadButton.DpadUp)) Focused = Nearest(new Vector2(0, -1)) ?? Focused;
        else if (Take(input, Key.Down, PadButton.DpadDown)) Focused = Nearest(new Vector2(0, 1)) ?? Focused;

        if (Take(input, Key.Enter) | Take(input, Key.Space) | TakePad(input, PadButton.FaceDown))
        {
            Focused.Flash();
            Focused.Click();
        }
        candidates.Clear();
    }

    void Gather(List<UIElement> shown)
    {
        candidates.Clear();
        int start = 0;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].BlocksKeys) { start = i; break; }
        for (int i = start; i < shown.Count; i++)
            if (shown[i] is UIButton { CanPress: true, Focusable: true } b && Canvas.IsOnCanvas(b.CanvasRect)) candidates.Add(b);
    }

    UIButton? Default()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].DefaultFocus) return candidates[i];
        return candidates.Count > 0 ? candidates[0] : null;
    }

    // Tab walks in reading order: rows top to bottom, each left to right.
    UIButton Step(int by)
    {
        candidates.Sort(static (a, b) =>
        {
            var ca = a.CanvasRect.Center; var cb = b.CanvasRect.Center;
            if (MathF.Abs(ca.Y - cb.Y) > 40f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
        int at = candidates.IndexOf(Focused!);
        return candidates[((at + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    // The closest button whose centre lies ahead in the direction; sideways distance counts double.
    UIButton? Nearest(Vector2 direction)
    {
        var from = Focused!.CanvasRect.Center;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == Focused) continue;
            var d = b.CanvasRect.Center - from;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    static bool Take(InputFrame input, Key key, PadButton? pad = null)
    {
        bool hit = input.WasPressed(key);
        if (hit) input.Consume(key);
        if (pad is { } p && TakePad(input, p)) hit = true;
        return hit;
    }

    static bool TakePad(InputFrame input, PadButton pad)
    {
        if (!input.WasPressed(pad)) return false;
        input.Consume(pad);
        return true;
    }
}
