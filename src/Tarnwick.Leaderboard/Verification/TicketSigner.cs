using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Daily;

namespace Tarnwick.Leaderboard.Verification;

/// <summary>Signs and reads tickets: "t1.ID.ACCOUNT.SEED.EXPIRES.MAC", MAC = HMAC-SHA256 of what precedes it.
/// The signature proves the server chose the seed; whether a ticket was used already is the store's to say.
/// A daily ticket, "d1.ACCOUNT.DAY.EXPIRES.MAC", is the account's for every attempt on that day's course (its seed
/// is the course's), so it is never spent.</summary>
public sealed class TicketSigner(byte[] key)
{
    const string Prefix = "t1";
    const string DailyPrefix = "d1";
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

    /// <summary>The day's course under this server's key: the same in every process holding it, and after a restart.</summary>
    public DailyCourse Course(DateOnly day) => DailyCourse.For(day, key);

    /// <summary>The account's ticket for <paramref name="day"/>: good until the end of the next day (UTC), so an
    /// attempt played late that day still arrives in time from a client's outbox.</summary>
    public string SignDaily(string accountId, DateOnly day)
    {
        var body = string.Join('.', DailyPrefix, accountId, Day(day), DailyExpiry(day).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    public static DateTimeOffset DailyExpiry(DateOnly day) => new(day.AddDays(2).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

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
        if (parts.Length == 4 && parts[0] == DailyPrefix && DailyCourse.TryParseDay(parts[2], out var day)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var until))
            return new TicketClaims("", parts[1], Course(day).Seed, DateTimeOffset.FromUnixTimeSeconds(until)) { Day = day };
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

public sealed record TicketClaims(string TicketId, string AccountId, long Seed, DateTimeOffset ExpiresAt)
{
    /// <summary>The day of a daily ticket (null: an ordinary ticket, for one run).</summary>
    public DateOnly? Day { get; init; }

    /// <summary>The ticket a run on it spends: an ordinary one; a daily ticket is never spent.</summary>
    public string? Spent => Day is null ? TicketId : null;
}
