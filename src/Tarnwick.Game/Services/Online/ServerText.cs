using System.Text;
using Tarnwick.Platform.UI;

namespace Tarnwick.Services.Online;

/// <summary>
/// Text from outside (a reason, an error line) made fit for one line of the screen and the log before anything
/// else reads it: only the first few hundred characters are looked at, controls and invisible format characters
/// become spaces, runs of spaces one, halves of characters go.
/// </summary>
public static class ServerText
{
    public const int MaxLine = 200;

    public static string Line(string? raw, int max = MaxLine)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(Math.Min(raw.Length, max));
        bool space = true; // leading spaces are dropped
        for (int i = 0; i < raw.Length && sb.Length < max; i++)
        {
            char c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                if (sb.Length + 2 > max) break;
                sb.Append(c).Append(raw[++i]);
                space = false;
                continue;
            }
            bool blank = c == ' ' || char.IsControl(c) || char.IsSurrogate(c)
                || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
            if (blank)
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            sb.Append(c);
            space = false;
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>A player's name from the server: the game's own display-name rule (16 characters, nothing invisible).</summary>
    public static string Name(string? raw) => DisplayName.Clean(raw);
}
