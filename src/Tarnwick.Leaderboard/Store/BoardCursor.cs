/*
 * Carries a place on a board between page requests as URL-friendly text. Encode joins the four
 * fields with colons, and TryDecode reverses it, answering null for malformed input. The rank
 * travels along so that LeaderboardStore can number the next page without counting again.
 */
using System.Globalization;
using System.Text;

namespace Tarnwick.Leaderboard.Store;

/// <summary>A position on a board: the sort key of the last entry shown and its rank.
/// Opaque to clients (base64url of "score:at:runId:rank").</summary>
public sealed record BoardCursor(int Score, long AtMs, string RunId, long Rank)
{
    public string Encode() => Convert.ToBase64String(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{Score}:{AtMs}:{RunId}:{Rank}")))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static BoardCursor? TryDecode(string text)
    {
        if (text.Length is 0 or > 200) return null;
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Encode trimmed. A remainder of 1 cannot be base64, so an extra
        // character keeps the length invalid: 5 becomes 6, and decoding fails.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 1 => "x", _ => "" };
        var bytes = new byte[s.Length];
        if (!Convert.TryFromBase64String(s, bytes, out var n)) return null;
        string plain;
        // Strict decoding throws on invalid UTF-8 instead of substituting characters.
        try { plain = new UTF8Encoding(false, true).GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return null; }
        var parts = plain.Split(':');
        if (parts.Length != 4) return null;
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return null;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var rank) || rank < 1) return null;
        if (parts[2].Length is 0 or > 64) return null;
        return new BoardCursor(score, at, parts[2], rank);
    }
}
