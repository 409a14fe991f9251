using System.Globalization;
using System.Text;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>A name as the boards show it: control and formatting characters (right-to-left overrides, zero-width
/// marks) and broken surrogates removed, spaces trimmed, then 1 to 16 characters (a character as a reader counts it,
/// so an emoji is one).</summary>
public static class PlayerNames
{
    public static bool TryClean(string? raw, out string name, out string reason)
    {
        name = "";
        reason = "";
        if (raw is null) { reason = "A name is needed."; return false; }
        if (raw.Length > 4 * 1024) { reason = $"A name is 1 to {LeaderboardApi.MaxNameLength} characters."; return false; }
        var kept = new StringBuilder(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                var category = CharUnicodeInfo.GetUnicodeCategory(raw, i);
                if (category is not (UnicodeCategory.Format or UnicodeCategory.PrivateUse)) kept.Append(c).Append(raw[i + 1]);
                i++;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    continue;
                case UnicodeCategory.SpaceSeparator:
                    kept.Append(' ');
                    continue;
                default:
                    kept.Append(c);
                    continue;
            }
        }
        var cleaned = kept.ToString().Trim();
        var length = new StringInfo(cleaned).LengthInTextElements;
        // A character may carry marks; a name stays within four code units a character all the same.
        if (length < 1 || length > LeaderboardApi.MaxNameLength || cleaned.Length > 4 * LeaderboardApi.MaxNameLength)
        {
            reason = $"A name is 1 to {LeaderboardApi.MaxNameLength} characters (control characters do not count).";
            return false;
        }
        name = cleaned;
        return true;
    }
}
