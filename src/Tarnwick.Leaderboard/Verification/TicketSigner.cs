using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>Signs and reads tickets: "t1.ID.ACCOUNT.SEED.EXPIRES.MAC", MAC = HMAC-SHA256 of what precedes it.
/// The signature proves the server chose the seed; whether a ticket was used already is the store's to say.</summary>
public sealed class TicketSigner(byte[] key)
{
    const string Prefix = "t1";
    public const int MaxTicketLength = 256;

    readonly byte[] key = key.Length >= 32 ? key : throw new ArgumentException("A ticket key needs at least 32 bytes.", nameof(key));

    /// <summary>Names the key without giving it away: the first 8 bytes of SHA-256 of "tarnwick ticket key" and the key.</summary>
    public string Fingerprint => Convert.ToHexStringLower(SHA256.HashData([.. "tarnwick ticket key"u8, .. key]), 0, 8);

    public string Sign(TicketClaims claims)
    {
        var body = string.Join('.', Prefix, claims.TicketId, claims.AccountId,
            claims.Seed.ToString(CultureInfo.InvariantCulture), claims.ExpiresAt.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    /// <summary>Null with a reason when the ticket is not one this server signed.</summary>
    public TicketClaims? Read(string? ticket, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(ticket)) { reason = "no ticket"; return null; }
        if (ticket.Length > MaxTicketLength) { reason = "forged ticket"; return null; }
        var cut = ticket.LastIndexOf('.');
        if (cut <= 0) { reason = "forged ticket"; return null; }
        var body = ticket[..cut];
        var mac = new byte[32];
        if (!Base64Url.IsValid(ticket.AsSpan(cut + 1), out var macLength) || macLength != 32
            || !Base64Url.TryDecodeFromChars(ticket.AsSpan(cut + 1), mac, out _)
            || !CryptographicOperations.FixedTimeEquals(mac, Mac(body)))
        {
            reason = "forged ticket";
            return null;
        }
        var parts = body.Split('.');
        if (parts.Length != 5 || parts[0] != Prefix
            || !long.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
        {
            reason = "forged ticket";
            return null;
        }
        return new TicketClaims(parts[1], parts[2], seed, DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    byte[] Mac(string body) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body));
}

public sealed record TicketClaims(string TicketId, string AccountId, long Seed, DateTimeOffset ExpiresAt);
