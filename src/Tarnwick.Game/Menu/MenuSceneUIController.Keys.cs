using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Run;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public GameObject? keysPanel;
    public readonly UIButton?[] keyCells = new UIButton?[3], padCells = new UIButton?[3];
    public UILabel? keysStatus;
    RunAction capturing;
    bool capturingPad, isCapturing;
    Action<InputFrame>? captureHandler;

    /// <summary>Waiting for the key (or pad button) a cell asked for.</summary>
    public bool IsCapturing => isCapturing;

    public void OpenKeys()
    {
        Click();
        Show(keysPanel, true);
        ShowBindings("Pick a cell, then press the new key or pad button.");
    }

    public void CloseKeys()
    {
        StopCapture();
        Click();
        Show(keysPanel, false);
    }

    public void ResetKeys()
    {
        StopCapture();
        Click();
        RunBindings.Reset(Host.Store);
        ShowBindings("Back to the game's own keys.");
    }

    /// <summary>The next press, of a key or of a pad button, becomes the action's first one, unless it is refused.</summary>
    public void CaptureKey(RunAction action, bool pad)
    {
        Click();
        // Asked again on the same cell: the wait is called off.
        if (isCapturing && capturing == action && capturingPad == pad)
        {
            StopCapture();
            ShowBindings("");
            return;
        }
        capturing = action;
        capturingPad = pad;
        if (!isCapturing) Host.InputPolled += captureHandler ??= Capture;
        isCapturing = true;
        ShowBindings(pad ? $"Press a pad button for {RunBindings.Name(action)} (a click calls it off)."
            : $"Press a key for {RunBindings.Name(action)} (a click calls it off).");
    }

    // Runs before the canvas sees the frame, so the press that answers never also presses a button.
    void Capture(InputFrame input)
    {
        if (IsRemoved || !isCapturing)
        {
            StopCapture();
            return;
        }
        if (input.PointerPressed)
        {
            // A click calls the wait off and goes on to the canvas (a click on a cell waits for that one instead).
            StopCapture();
            ShowBindings("");
            return;
        }
        string? answer = null;
        bool got = false;
        if (capturingPad)
        {
            for (var b = (PadButton)0; b < PadButton.Count && !got; b++)
                if (input.WasPressed(b)) { answer = RunBindings.Bind(Host.Store, capturing, b); got = true; }
        }
        else
        {
            for (var k = Key.None + 1; k < Key.Count && !got; k++)
                if (input.WasPressed(k)) { answer = RunBindings.Bind(Host.Store, capturing, k); got = true; }
        }
        if (!got) return;
        input.DropPresses();
        StopCapture();
        ShowBindings(answer ?? $"{Capitalised(RunBindings.Name(capturing))} is now {Hint(RunBindings.From(Host.Store).Of(capturing), capturingPad)}.");
    }

    void StopCapture()
    {
        if (captureHandler is not null) Host.InputPolled -= captureHandler;
        isCapturing = false;
    }

    void ShowBindings(string status)
    {
        var keys = RunBindings.From(Host.Store);
        foreach (var action in Enum.GetValues<RunAction>())
        {
            var binding = keys.Of(action);
            bool waitingKey = isCapturing && capturing == action && !capturingPad, waitingPad = isCapturing && capturing == action && capturingPad;
            if (keyCells[(int)action] is { } k) k.Text = waitingKey ? "…" : Hint(binding, pad: false);
            if (padCells[(int)action] is { } p) p.Text = waitingPad ? "…" : Hint(binding, pad: true);
        }
        if (keysStatus is not null) keysStatus.Text = status;
    }

    static string Hint(KeyBinding binding, bool pad) =>
        pad ? (binding.Pads.Length > 0 ? KeyNames.Of(binding.Pads[0]) : "none") : KeyNames.Of(binding.Key);

    static string Capitalised(string s) => char.ToUpperInvariant(s[0]) + s[1..];
}
