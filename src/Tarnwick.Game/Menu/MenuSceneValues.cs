using Tarnwick.Shared;

namespace Tarnwick.Scenes;

/// <summary>Every tunable value of the menu in one place. Seconds; canvas pixels (1920×1080).</summary>
public static class MenuSceneValues
{
    /// <summary>How long the objectives panel stays in after it was last shown.</summary>
    public const float objectivesPanelDisplayDelay = 3f;

    /// <summary>The pool names the spawn lists are drawn from: the catalogue's shapes of each colour, in its order.</summary>
    public static string[] redPoolName => [.. ShapeCatalog.Red.Select(s => s.Key)];
    public static string[] bluePoolName => [.. ShapeCatalog.Blue.Select(s => s.Key)];

    // slides (real seconds): both finish inside the 0.4 s the choice panels wait for the side menu
    public const float SideMenuSlideSeconds = 0.3f;
    public const float ObjectivesSlideSeconds = 0.35f;

    /// <summary>The longest name the name field takes: the names' one rule, as the boards count it.</summary>
    public const int PlayerNameMaxLength = Tarnwick.Leaderboard.Contracts.PlayerName.MaxLength;

    // layout
    public const float SideMenuWidth = 440f;
    public const float SideMenuTop = 170f;
    public const float ObjectivesWidth = 1240f;
    public const float ObjectivesHeight = 150f;
    public const float ObjectivesShownY = 24f;
}
