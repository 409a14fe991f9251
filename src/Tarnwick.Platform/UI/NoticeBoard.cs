using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Short messages for the player about the game itself (a records file kept aside, progress that cannot be
/// saved, a share that failed), drawn over everything at the top of the window for a while. They take no
/// input, so the game goes on underneath. One board per host; <see cref="Post"/> may be called from any
/// thread, and before the host exists (the records file opens beside the window).
/// </summary>
public sealed class NoticeBoard
{
    public const float ShowSeconds = 12f;
    const int MaxShown = 3;
    const float TextSize = 34, LineGap = 8, Pad = 26, Width = 1500, Top = 24;
    const int MaxLines = 4;

    static readonly Color Back = new(28, 30, 40, 235);
    static readonly Color Edge = new(240, 190, 90);
    static readonly Color Ink = new(244, 240, 230);

    sealed class Notice(string text, float seconds)
    {
        public readonly string Text = text;
        public readonly float Seconds = seconds;
        public float Age;
        public List<string>? Lines;
    }

    readonly object gate = new();
    readonly List<Notice> shown = new();
    readonly List<Notice> queued = new();

    /// <summary>Adds a notice; one with the same text already up is not shown twice.</summary>
    public void Post(string text) => Post(text, ShowSeconds);

    /// <summary>A notice that goes after <paramref name="seconds"/> (a confirmation is read at a glance).</summary>
    public void Post(string text, float seconds)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (gate)
        {
            if (shown.Exists(n => n.Text == text) || queued.Exists(n => n.Text == text)) return;
            queued.Add(new Notice(text, seconds));
            Posted++;
        }
    }

    /// <summary>How many notices were posted so far (repeats not counted).</summary>
    public int Posted { get; private set; }

    /// <summary>The texts on screen now, oldest first.</summary>
    public IReadOnlyList<string> Current
    {
        get { lock (gate) return shown.Select(n => n.Text).ToArray(); }
    }

    /// <summary>Ages the notices by real time (they stay while the game is paused) and brings waiting ones up.</summary>
    public void Advance(float realSeconds)
    {
        lock (gate)
        {
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                shown[i].Age += realSeconds;
                if (shown[i].Age >= shown[i].Seconds) shown.RemoveAt(i);
            }
            while (shown.Count < MaxShown && queued.Count > 0)
            {
                shown.Add(queued[0]);
                queued.RemoveAt(0);
            }
        }
    }

    public void Draw(IPainter p)
    {
        lock (gate)
        {
            float y = Top;
            foreach (var n in shown)
            {
                n.Lines ??= TextWrap.Lines(p, n.Text, Width - Pad * 2, TextSize, MaxLines);
                float height = Pad * 2 + n.Lines.Count * (TextSize + LineGap) - LineGap;
                // A confirmation ("Copied") is read at a glance: as wide as its text, in the top right corner, clear of
                // the title every panel has at its top centre.
                float width = Width;
                if (n.Seconds < ShowSeconds)
                {
                    float widest = 0;
                    foreach (var line in n.Lines) widest = MathF.Max(widest, p.MeasureText(line, TextSize).X);
                    width = MathF.Min(Width, widest + Pad * 2);
                }
                float x = width < Width ? Canvas.Width - Top - width : (Canvas.Width - Width) / 2;
                var box = new RectF(x, y, width, height);
                p.FillRect(box, Back, 18);
                p.StrokeRect(box, 4, Edge, 18);
                for (int i = 0; i < n.Lines.Count; i++)
                    p.Text(n.Lines[i], new Vector2(box.X + Pad, box.Y + Pad + i * (TextSize + LineGap)), TextSize, Ink);
                y += height + 12;
            }
        }
    }
}
