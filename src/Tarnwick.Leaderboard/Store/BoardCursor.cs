/*
 * Turns a board position into a short text for clients and back. Decoding treats its input as
 * untrusted: whatever does not parse into four valid parts gives null rather than an exception.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Tarnwick.Leaderboard.Store;

/// <summary>A position on a board: the sort key of the last entry shown and its rank.
/// Opaque to clients (base64url of "score:at:runId:rank").</summary>
public sealed record BoardCursor(int Score, long AtMs, string RunId, long Rank)
{
    public string Encode() => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(
        string.Create(CultureInfo.InvariantCulture, $"{Score}:{AtMs}:{RunId}:{Rank}")));

    public static BoardCursor? TryDecode(string text)
    {
        if (text.Length is 0 or > 200) return null;
        if (!Base64Url.IsValid(text, out var length)) return null;
        var bytes = new byte[length];
        if (!Base64Url.TryDecodeFromChars(text, bytes, out var n)) return null;
        string plain;
        // This decoder throws on invalid UTF-8 instead of putting in replacement characters.
        try { plain = new UTF8Encoding(false, true).GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return null; }
        // Exactly four parts are required, so a run id containing a colon would not survive the
        // round trip.
        var parts = plain.Split(':');
        if (parts.Length != 4) return null;
        // Only the score may carry a minus sign; overflowing numbers fail to parse.
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return null;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var rank) || rank < 1) return null;
        if (parts[2].Length is 0 or > 64) return null;
        return new BoardCursor(score, at, parts[2], rank);
    }
}
