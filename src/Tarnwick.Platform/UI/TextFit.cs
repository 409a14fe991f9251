using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Text of any length (a server's names and reasons, a hint) made to fit the space a screen has for it. Whatever its length, a
/// line costs a handful of measurements: the text is first cut to what any line could show, then the cut
/// point is found by halving.
/// </summary>
public static class TextFit
{
    // More characters than a line of the widest screen holds at the smallest size the screens use.
    internal const int MaxLineChars = 400;

    // At most that many lines, broken between words; the last one cut to fit.
    public static IEnumerable<string> Wrap(IPainter p, string text, float size, float width, int lines)
    {
        string rest = Cut(text, MaxLineChars * Math.Max(1, lines)).Trim();
        for (int n = 1; rest.Length > 0; n++)
        {
            if (n == lines || p.MeasureText(rest, size).X <= width)
            {
                yield return Fit(p, rest, size, width);
                yield break;
            }
            int fits = Longest(p, rest, "", size, width);
            int space = rest.LastIndexOf(' ', Math.Max(0, Math.Min(fits, rest.Length - 1)));
            int cut = space > 0 ? space : Math.Max(1, fits); // one word longer than the line: cut inside it
            yield return rest[..cut].TrimEnd();
            rest = rest[cut..].TrimStart();
        }
    }

    public static string Fit(IPainter p, string text, float size, float width)
    {
        text = Cut(text, MaxLineChars);
        if (p.MeasureText(text, size).X <= width) return text;
        int keep = Math.Max(1, Longest(p, text, "...", size, width));
        return text[..keep].TrimEnd() + "...";
    }

    // The longest prefix that, followed by the suffix, fits: halving, as measured width only grows with length.
    static int Longest(IPainter p, string text, string suffix, float size, float width)
    {
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (p.MeasureText(string.Concat(text.AsSpan(0, mid), suffix), size).X <= width) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    // Without splitting a character made of two halves.
    static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        if (char.IsHighSurrogate(text[max - 1])) max--;
        return text[..max];
    }
}
