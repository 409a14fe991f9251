using Tarnwick.Platform.Core;

namespace Tarnwick.Menu;

/// <summary>
/// The menu's keyboard and pad shortcuts. Arrows, Tab and the d-pad move the focus and Enter, Space
/// or the pad's A press it (the canvas does that); these are the direct keys on top.
/// </summary>
public static class MenuKeys
{
    public static IReadOnlyList<Key> Play { get; } = [Key.P];
    public static IReadOnlyList<PadButton> PlayPad { get; } = [PadButton.Start];
    public static IReadOnlyList<Key> DailyRun { get; } = [Key.D];
    /// <summary>The daily run racing the day's first place.</summary>
    public static IReadOnlyList<Key> DailyFirstPlace { get; } = [Key.F];
    public static IReadOnlyList<Key> RedShape { get; } = [Key.R];
    public static IReadOnlyList<Key> BlueShape { get; } = [Key.B];
    public static IReadOnlyList<Key> HowToPlay { get; } = [Key.H];
    public static IReadOnlyList<Key> ShowMe { get; } = [Key.G];
    public static IReadOnlyList<Key> Exit { get; } = [Key.Q];
    public static IReadOnlyList<Key> SignIn { get; } = [Key.I];
    public static IReadOnlyList<Key> SignOut { get; } = [Key.O];
    public static IReadOnlyList<Key> Menu { get; } = [Key.M];
    public static IReadOnlyList<Key> Settings { get; } = [Key.S];
    public static IReadOnlyList<Key> Statistics { get; } = [Key.T];
    public static IReadOnlyList<Key> Leaderboard { get; } = [Key.L];
    public static IReadOnlyList<Key> Credits { get; } = [Key.C];
    public static IReadOnlyList<Key> WatchBest { get; } = [Key.V];
    public static IReadOnlyList<Key> Keys { get; } = [Key.K];

    /// <summary>Every panel's back button; also closes the side menu when no panel is open.</summary>
    public static IReadOnlyList<Key> Back { get; } = [Key.Escape];
    public static IReadOnlyList<PadButton> BackPad { get; } = [PadButton.FaceRight];

    public static IReadOnlyList<Key> Guest { get; } = [Key.G];
    public static IReadOnlyList<Key> Previous { get; } = [Key.Left];
    public static IReadOnlyList<Key> Next { get; } = [Key.Right];
    public static IReadOnlyList<PadButton> PreviousPad { get; } = [PadButton.LeftShoulder];
    public static IReadOnlyList<PadButton> NextPad { get; } = [PadButton.RightShoulder];
    public static IReadOnlyList<Key> RateNow { get; } = [Key.Y];
    public static IReadOnlyList<Key> RateLater { get; } = [Key.L];
    public static IReadOnlyList<Key> RateNever { get; } = [Key.N];

    /// <summary>Tiles of a choice panel, in the panel's order.</summary>
    public static IReadOnlyList<Key> Tiles { get; } = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8];
}
