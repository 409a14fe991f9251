using Tarnwick.Platform.Core;

namespace Tarnwick.Run;

/// <summary>
/// Pauses the run when the window loses focus: a player who switches away expects the run to wait.
/// An in-game platform screen (the share sheet) taking the focus is not switching away.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    protected override void FocusChanged(bool focused)
    {
        var ui = GameSceneUIController.instance;
        if (!focused && !Host.WindowHasFocus && ui is not null && ui.CanPause && !ui.IsRemoved) ui.pasueGame();
    }
}
