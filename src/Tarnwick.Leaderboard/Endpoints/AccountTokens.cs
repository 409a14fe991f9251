using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>Tokens are "ACCOUNT.SECRET" with 256 random bits of secret. Only SHA-256 of the secret is stored;
/// a request's secret is hashed and compared with it in constant time. Tokens are never logged.</summary>
public static class AccountTokens
{
    public static (string Token, byte[] Hash) Issue(string accountId)
    {
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return ($"{accountId}.{secret}", Hash(secret));
    }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    static byte[] Hash(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));

    /// <summary>The account a request's bearer token belongs to, or null (no token, malformed, unknown or wrong).</summary>
    public static async Task<AccountRow?> AuthenticateAsync(HttpContext context, LeaderboardStore store)
    {
        var token = BearerToken(context.Request);
        if (token is null) return null;
        var dot = token.IndexOf('.');
        if (dot != 24 || token.Length != 24 + 1 + 43) return null;
        var id = token[..dot];
        if (!id.All(char.IsAsciiHexDigitLower)) return null;
        var account = await store.FindAccountAsync(id, context.RequestAborted);
        if (account is null) return null;
        return CryptographicOperations.FixedTimeEquals(account.TokenHash, Hash(token[(dot + 1)..])) ? account : null;
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, for authentication and for the rate limiter's partitions.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }
}
