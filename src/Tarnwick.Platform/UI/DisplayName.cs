using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Player names, wherever they come from (typed, a records file, the leaderboard's file): shown by the names'
/// one rule (<see cref="PlayerName"/>). A typed name takes only what the game's letters can show.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = PlayerName.MaxLength;

    /// <summary>Why a typed character was refused; null when it is taken.</summary>
    public static string? Refusal(char c)
    {
        if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            return "Control characters cannot be part of a name.";
        if (!FontGlyphs.CanDraw(c)) return "That character cannot be shown: use Latin letters and digits.";
        return null;
    }

    /// <summary>A stored name made fit to show: cleaned and clipped without splitting a character.</summary>
    public static string Clean(string? raw) => PlayerName.ForDisplay(raw);
}
