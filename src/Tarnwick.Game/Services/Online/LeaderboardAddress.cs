namespace Tarnwick.Services.Online;

/// <summary>The leaderboard server's base address, as given on the command line or built in.</summary>
public static class LeaderboardAddress
{
    /// <summary>
    /// An absolute http or https address without query or fragment, ending in "/" so the API's paths
    /// resolve beneath it (a server behind a proxy at https://host/tarnwick/ keeps its prefix).
    /// </summary>
    public static bool TryParse(string? text, out Uri? address, out string? reason)
    {
        address = null;
        reason = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "it must be an http:// or https:// address";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            reason = "it must not carry a query, a fragment or a user name";
            return false;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        address = new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
        return true;
    }

    /// <summary>The key under which the game keeps what it knows of one server (its account, tickets).</summary>
    public static string Key(Uri address) => address.GetLeftPart(UriPartial.Path);
}
