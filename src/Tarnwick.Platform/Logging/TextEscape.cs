using System.Globalization;
using System.Text;

namespace Tarnwick.Platform.Logging;

/// <summary>
/// Stored text made safe for a terminal and for one line of a log or a listing: a record may hold anything,
/// a terminal's control sequences included.
/// </summary>
public static class TextEscape
{
    /// <summary>
    /// Backslash, tab and line breaks as \\, \t, \n and \r; escape as \e; every other control character,
    /// the direction marks and overrides that reorder a line, and a lone surrogate as \uXXXX.
    /// </summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first)) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\\' => @"\\",
                '\t' => @"\t",
                '\n' => @"\n",
                '\r' => @"\r",
                '\u001b' => @"\e",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c == '\\' || char.IsControl(c) || IsDirectionControl(c)) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }

    static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
