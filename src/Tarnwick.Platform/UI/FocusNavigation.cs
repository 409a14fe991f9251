using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Keyboard and pad focus for the canvas's buttons. Only buttons above the topmost modal can take it,
/// as only they take keys. With nothing focused, the topmost button marked <see cref="UIButton.DefaultFocus"/>
/// (or else the first one) gets it, so Enter always presses something sensible. The pointer takes it only when it
/// moves (or presses): a pointer resting where a panel opens, or where the keys left it, steals nothing.
/// A button that gives way to a twin in its place (a toggle's On and Off) hands the focus to it; a panel that
/// closes gives the focus back to the button that had it when the panel opened.
/// </summary>
sealed class FocusNavigation
{
    readonly List<UIButton> candidates = new();
    // The open modals, bottom first, each with the button that had the focus when it opened.
    readonly List<(UIElement Modal, UIButton? Opener)> modals = new();
    UIButton? requested;
    RectF lastRect;

    public UIButton? Focused { get; private set; }

    public void Reset()
    {
        Focused = null;
        requested = null;
        modals.Clear();
        candidates.Clear();
    }

    /// <summary>Moves the focus to <paramref name="button"/> as soon as it can take it (it may still be sliding in).</summary>
    public void Request(UIButton button) => requested = button;

    /// <param name="pointerMoved">The pointer moved or pressed this frame: only then does the hovered button take the focus.</param>
    public void Navigate(InputFrame input, List<UIElement> shown, UIButton? hovered, bool pointerMoved)
    {
        var modal = Gather(shown);
        TrackModals(modal);
        if (requested is not null && candidates.Contains(requested))
        {
            Focused = requested;
            requested = null;
        }
        if (Focused is not null && !candidates.Contains(Focused)) Focused = TwinOf(lastRect);
        if (pointerMoved && hovered is not null && candidates.Contains(hovered)) Focused = hovered;
        Focused ??= Default();
        if (Focused is null) return;

        if (Take(input, Key.Tab)) Focused = Step(input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1);
        else if (Take(input, Key.Left, PadButton.DpadLeft)) Focused = Nearest(new Vector2(-1, 0)) ?? Focused;
        else if (Take(input, Key.Right, PadButton.DpadRight)) Focused = Nearest(new Vector2(1, 0)) ?? Focused;
        else if (Take(input, Key.Up, PadButton.DpadUp)) Focused = Nearest(new Vector2(0, -1)) ?? Focused;
        else if (Take(input, Key.Down, PadButton.DpadDown)) Focused = Nearest(new Vector2(0, 1)) ?? Focused;

        lastRect = Focused.CanvasRect;
        if (Take(input, Key.Enter) | Take(input, Key.Space) | TakePad(input, PadButton.FaceDown))
        {
            Focused.Flash();
            Focused.Click();
        }
        candidates.Clear();
    }

    // The candidates: buttons above the topmost modal. Returns that modal (null when none is open).
    UIElement? Gather(List<UIElement> shown)
    {
        candidates.Clear();
        int start = 0;
        UIElement? modal = null;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].BlocksKeys) { start = i; modal = shown[i]; break; }
        for (int i = start; i < shown.Count; i++)
            if (shown[i] is UIButton { CanPress: true, Focusable: true } b && Canvas.IsOnCanvas(b.CanvasRect)) candidates.Add(b);
        return modal;
    }

    void TrackModals(UIElement? top)
    {
        var current = modals.Count > 0 ? modals[^1].Modal : null;
        if (top == current) return;
        int at = top is null ? -1 : modals.FindIndex(m => m.Modal == top);
        if (top is not null && at < 0)
        {
            // A new panel: remember who had the focus, and start it on its own default.
            modals.Add((top, Focused));
            Focused = null;
            return;
        }
        // Back to a panel below (or to none): the closed panels' openers get the focus back.
        UIButton? opener = null;
        for (int i = modals.Count - 1; i > at; i--)
        {
            opener = modals[i].Opener;
            modals.RemoveAt(i);
        }
        Focused = opener;
    }

    // A shown button standing where the lost one stood: the other half of a toggle.
    UIButton? TwinOf(RectF rect)
    {
        foreach (var b in candidates)
            if (b.CanvasRect == rect) return b;
        return null;
    }

    UIButton? Default()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].DefaultFocus) return candidates[i];
        return candidates.Count > 0 ? candidates[0] : null;
    }

    // Tab walks in reading order: rows top to bottom, each left to right. A row is the buttons whose centres lie
    // within 40 px of the row's first (topmost) one, so the order never depends on how the sort met them.
    UIButton Step(int by)
    {
        candidates.Sort(static (a, b) => a.CanvasRect.Center.Y.CompareTo(b.CanvasRect.Center.Y));
        for (int start = 0; start < candidates.Count;)
        {
            float rowY = candidates[start].CanvasRect.Center.Y;
            int end = start + 1;
            while (end < candidates.Count && candidates[end].CanvasRect.Center.Y - rowY <= 40f) end++;
            candidates.Sort(start, end - start, ByX);
            start = end;
        }
        int at = candidates.IndexOf(Focused!);
        return candidates[((at + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    static readonly Comparer<UIButton> ByX = Comparer<UIButton>.Create(static (a, b) => a.CanvasRect.Center.X.CompareTo(b.CanvasRect.Center.X));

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
