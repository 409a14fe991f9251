using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>Words to a width, for messages made at run time (their length is not known when laying out).</summary>
public static class TextWrap
{
    /// <summary>
    /// The lines of <paramref name="text"/> at <paramref name="size"/> within <paramref name="width"/>; a word wider
    /// than a line (a long path) is cut where it must be; past <paramref name="maxLines"/> the last line ends in "…".
    /// </summary>
    public static List<string> Lines(IPainter p, string text, float width, float size, int maxLines)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (p.MeasureText(tried, size).X <= width) { line = tried; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && p.MeasureText(line, size).X > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && p.MeasureText(line[..fit], size).X > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
            if (lines.Count > maxLines) break;
        }
        if (line.Length > 0) lines.Add(line);
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] += " …";
        }
        return lines;
    }
}
