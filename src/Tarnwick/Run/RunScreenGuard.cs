using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;

namespace Tarnwick.Run;

/// <summary>
/// Keeps the run screen honest around pauses: the jump pads take no presses while the clock stands
/// still, and the run pauses by itself when the window loses focus.
/// </summary>
public sealed class RunScreenGuard : Behaviour
{
    protected override void Tick()
    {
        var ui = GameSceneUIController.instance;
        if (ui is null) return;
        bool live = Clock.TimeScale > 0;
        SetInteractable(ui.redJumpButton, live);
        SetInteractable(ui.blueJumpButton, live);
    }

    static void SetInteractable(GameObject? o, bool on)
    {
        var b = o?.Get<UIButton>();
        if (b is not null) b.Interactable = on;
    }

    protected override void FocusChanged(bool focused)
    {
        var ui = GameSceneUIController.instance;
        if (!focused && ui is not null && ui.CanPause && !ui.IsRemoved) ui.pasueGame();
    }
}
