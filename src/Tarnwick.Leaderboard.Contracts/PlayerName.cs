using System.Globalization;
using System.Text;

namespace Tarnwick.Leaderboard.Contracts;

/// <summary>
/// The one rule for player names: the server's check, the game's check before it asks, and every name shown.
/// Characters that steer text instead of being text (controls, direction overrides, zero-width marks, private use,
/// line breaks) and broken surrogates are removed, every kind of space becomes a plain one, the ends are trimmed;
/// then a name is 1 to <see cref="MaxLength"/> characters as a reader counts them (an emoji, or a letter with its
/// marks, is one).
/// </summary>
public static class PlayerName
{
    public const int MaxLength = LeaderboardApi.MaxNameLength;

    /// <summary>A character may carry marks; a name stays within four code units a character all the same.</summary>
    public const int MaxUnits = 4 * MaxLength;

    // More than this is no name, whatever it holds: the server reads no further.
    const int LongestAccepted = 4 * 1024;

    /// <summary>The name as the boards keep it; false with the reason to show when there is none.</summary>
    public static bool TryClean(string? raw, out string name, out string reason)
    {
        name = "";
        reason = "";
        if (raw is null) { reason = "A name is needed."; return false; }
        if (raw.Length > LongestAccepted) { reason = $"A name is 1 to {MaxLength} characters."; return false; }
        var cleaned = Strip(raw, int.MaxValue);
        int length = Length(cleaned);
        if (length < 1 || length > MaxLength || cleaned.Length > MaxUnits)
        {
            reason = $"A name is 1 to {MaxLength} characters (control characters do not count).";
            return false;
        }
        name = cleaned;
        return true;
    }

    /// <summary>True when <paramref name="name"/> is taken as it is (nothing to remove, not too long).</summary>
    public static bool IsUsable(string? name) => TryClean(name, out var clean, out _) && clean == name;

    /// <summary>
    /// Any text made fit to show as a name: cleaned the same way and clipped to <see cref="MaxLength"/> characters
    /// without splitting one. Keeps at most a little more than it shows, so a name of a megabyte costs no more
    /// than a short one.
    /// </summary>
    public static string ForDisplay(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var cleaned = Strip(raw, MaxUnits + 1);
        int units = 0;
        for (int count = 0; units < cleaned.Length && count < MaxLength; count++)
        {
            int next = StringInfo.GetNextTextElementLength(cleaned, units);
            if (units + next > MaxUnits) break;
            units += next;
        }
        return units == cleaned.Length ? cleaned : cleaned[..units].TrimEnd();
    }

    /// <summary>Characters as a reader counts them.</summary>
    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    // Stops once it has kept keepAtMost code units: enough to show, not to judge a name.
    static string Strip(string raw, int keepAtMost)
    {
        if (IsClean(raw)) return raw;
        var kept = new StringBuilder(Math.Min(raw.Length, MaxUnits + 1));
        for (var i = 0; i < raw.Length && kept.Length < keepAtMost; i++)
        {
            var c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                if (!Steers(CharUnicodeInfo.GetUnicodeCategory(raw, i))) kept.Append(c).Append(raw[i + 1]);
                i++;
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (Steers(category) || category == UnicodeCategory.Surrogate) continue;
            // Leading spaces never count: they are trimmed.
            if (category == UnicodeCategory.SpaceSeparator) { if (kept.Length > 0) kept.Append(' '); continue; }
            kept.Append(c);
        }
        return kept.ToString().TrimEnd();
    }

    static bool Steers(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    // The common case, a plain short name, costs no copy.
    static bool IsClean(string s)
    {
        if (s.Length == 0 || s.Length > MaxUnits || s[0] == ' ' || s[^1] == ' ') return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsSurrogate(c)) return false;
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (Steers(category) || category == UnicodeCategory.SpaceSeparator && c != ' ') return false;
        }
        return true;
    }
}
