using Tarnwick.Platform.Rendering;

namespace Tarnwick.Services.Online;

/// <summary>Text from the server (names, reasons) made to fit the space a screen has for it.</summary>
static class TextFit
{
    // At most that many lines, broken between words; the last one cut to fit.
    public static IEnumerable<string> Wrap(IPainter p, string text, float size, float width, int lines)
    {
        string rest = text.Trim();
        for (int n = 1; rest.Length > 0; n++)
        {
            if (n == lines || p.MeasureText(rest, size).X <= width)
            {
                yield return Fit(p, rest, size, width);
                yield break;
            }
            int cut = rest.Length;
            while (cut > 0 && (rest[cut - 1] != ' ' || p.MeasureText(rest[..(cut - 1)], size).X > width)) cut--;
            if (cut == 0) cut = Math.Max(1, Fit(p, rest, size, width).Length - 3); // one word longer than the line
            yield return rest[..cut].TrimEnd();
            rest = rest[cut..].TrimStart();
        }
    }

    public static string Fit(IPainter p, string text, float size, float width)
    {
        if (p.MeasureText(text, size).X <= width) return text;
        int keep = text.Length;
        while (keep > 1 && p.MeasureText(text[..keep] + "...", size).X > width) keep--;
        return text[..keep].TrimEnd() + "...";
    }
}
