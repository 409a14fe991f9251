using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Services.Online;

/// <summary>The name an account is made with: what the server accepts, checked before asking it.</summary>
public static class AccountName
{
    public static string Clean(string? name) => new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();

    public static bool IsUsable(string? name)
    {
        string clean = Clean(name);
        return clean.Length is >= 1 and <= LeaderboardApi.MaxNameLength && clean == name;
    }
}
