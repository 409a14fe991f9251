namespace Tarnwick.Shared;

/// <summary>
/// The outside addresses the game opens or shares: configuration of the build, kept here and nowhere else.
/// </summary>
public static class OutsideLinks
{
    public const string PackageId = "com.tarnwickstudio.tarnwick";
    public const string DeveloperId = "7351920468213375104";

    /// <summary>The studio's page on a social network.</summary>
    public const string SocialPage = "https://www.facebook.com/tarnwickstudio";

    /// <summary>The studio's page on a microblogging service.</summary>
    public const string MicroblogPage = "https://x.com/tarnwickstudio";

    /// <summary>The privacy policy on the studio's website.</summary>
    public const string PrivacyPolicy = "https://tarnwickstudio.com/privacy-policy/";

    /// <summary>The game's page in the app store; the rating prompt and the share text use it too.</summary>
    public const string GameStorePage = "https://play.google.com/store/apps/details?id=" + PackageId;

    /// <summary>The studio's developer page in the same store.</summary>
    public const string StudioStorePage = "https://play.google.com/store/apps/dev?id=" + DeveloperId;

    /// <summary>
    /// The online leaderboard server the game signs in to when no --leaderboard address is given; empty: the
    /// local stand-in answers. The bot never uses it: it posts only to an address given explicitly.
    /// </summary>
    public const string LeaderboardServer = "";
}
