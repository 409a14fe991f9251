/*
 * Lists the keys and pad buttons that stand for each action; the lists overlap, so what a press
 * means depends on which list is checked: Escape pauses, resumes or declines, and Enter resumes,
 * watches or restarts.
 */
using Tarnwick.Platform.Core;

namespace Tarnwick.Run;

/// <summary>The keyboard and gamepad bindings of the run screen.</summary>
public static class GameSceneKeys
{
    /// <summary>
    /// Also the first entry of RedJumpKeys, so change both together.
    /// </summary>
    public const Key RedJump = Key.W;
    public const Key BlueJump = Key.S;
    public static readonly Key[] RedJumpKeys = [Key.W, Key.Up, Key.F];
    public static readonly Key[] BlueJumpKeys = [Key.S, Key.Down, Key.J];
    public static readonly PadButton[] RedJumpPad = [PadButton.LeftShoulder, PadButton.FaceUp, PadButton.DpadUp];
    public static readonly PadButton[] BlueJumpPad = [PadButton.RightShoulder, PadButton.FaceDown, PadButton.DpadDown];
    public static readonly Key[] PauseKeys = [Key.Escape, Key.P];
    public static readonly PadButton[] PausePad = [PadButton.Start];
    /// <summary>
    /// Contains both pause keys, so testing the two lists on one press would pause and resume at
    /// once.
    /// </summary>
    public static readonly Key[] ResumeKeys = [Key.Escape, Key.P, Key.Enter, Key.Space];

    public const Key Decline = Key.N;
    public static readonly Key[] DeclineKeys = [Key.N, Key.Escape];
    public static readonly Key[] WatchKeys = [Key.Y, Key.Enter];
    public const Key Restart = Key.R;
    public static readonly Key[] RestartKeys = [Key.R, Key.Enter, Key.Space];
    public static readonly Key[] HomeKeys = [Key.H];
    public static readonly Key[] LeaderboardKeys = [Key.L];
    public static readonly Key[] ExitKeys = [Key.Q];
}
