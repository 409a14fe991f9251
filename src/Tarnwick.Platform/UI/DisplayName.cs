using System.Text;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Player names, wherever they come from (typed, a records file, the leaderboard's file): at most
/// <see cref="MaxLength"/> characters, none that steers text instead of being text. A typed name takes only
/// what the game's letters can show.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 16;

    /// <summary>Why a typed character was refused; null when it is taken.</summary>
    public static string? Refusal(char c)
    {
        if (char.IsControl(c) || IsFormat(c)) return "Control characters cannot be part of a name.";
        if (!FontGlyphs.CanDraw(c)) return "That character cannot be shown: use Latin letters and digits.";
        return null;
    }

    public static bool CanType(char c) => Refusal(c) is null;

    /// <summary>
    /// A stored name made fit to show: controls, direction overrides and halves of characters dropped,
    /// clipped to <see cref="MaxLength"/> UTF-16 units without splitting a character. Reads at most a
    /// little more than it keeps, so a name of a megabyte costs no more than a short one.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        if (raw.Length <= MaxLength && IsClean(raw)) return raw;
        var sb = new StringBuilder(MaxLength);
        for (int i = 0; i < raw.Length && sb.Length < MaxLength; i++)
        {
            char c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                if (sb.Length + 2 <= MaxLength) sb.Append(c).Append(raw[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) || IsFormat(c)) continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    static bool IsClean(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c) || IsFormat(c)) return false;
            if (char.IsHighSurrogate(c) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[++i]))) return false;
            if (char.IsLowSurrogate(c)) return false;
        }
        return s.Trim().Length == s.Length;
    }

    // Direction marks and overrides, joiners, the soft hyphen: invisible, and some reorder what follows.
    static bool IsFormat(char c) => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
}
