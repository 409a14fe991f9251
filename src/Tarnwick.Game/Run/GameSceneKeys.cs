using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;

namespace Tarnwick.Run;

/// <summary>The keyboard and gamepad bindings of the run screen; each button's key hint is made from them.</summary>
public static class GameSceneKeys
{
    public static readonly KeyBinding RedJumpKeys = new([Key.W, Key.Up, Key.F], [PadButton.LeftShoulder, PadButton.FaceUp, PadButton.DpadUp], hintPads: 1);
    public static readonly KeyBinding BlueJumpKeys = new([Key.S, Key.Down, Key.J], [PadButton.RightShoulder, PadButton.FaceDown, PadButton.DpadDown], hintPads: 1);
    public static readonly KeyBinding PauseKeys = new([Key.Escape, Key.P], [PadButton.Start], hintKeys: 1);
    // On the run's panels Enter, Space and pad A press the ringed button (the first action unless the player
    // moves the ring); Esc and pad B are each panel's way back.
    public static readonly KeyBinding ResumeKeys = new([Key.Escape, Key.P], [PadButton.Start, PadButton.FaceRight]);
    public static readonly KeyBinding PausedRestartKeys = new([Key.R]);
    public static readonly KeyBinding PausedHomeKeys = new([Key.H]);

    public static readonly KeyBinding WatchKeys = new([Key.Y]);
    public static readonly KeyBinding DeclineKeys = new([Key.N, Key.Escape], [PadButton.FaceRight]);

    public static readonly KeyBinding RestartKeys = new([Key.R], [PadButton.Start]);
    public static readonly KeyBinding HomeKeys = new([Key.H, Key.Escape], [PadButton.FaceRight]);
    public static readonly KeyBinding LeaderboardKeys = new([Key.L], [PadButton.FaceUp]);
    public static readonly KeyBinding ExitKeys = new([Key.Q], [PadButton.Select]);

    // The keys the bot and the tests press.
    public static Key RedJump => RedJumpKeys.Key;
    public static Key BlueJump => BlueJumpKeys.Key;
    public static Key Decline => DeclineKeys.Key;
    public static Key Restart => RestartKeys.Key;
}
