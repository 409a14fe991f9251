/*
 * Lets the player choose one line, held in `selected`: 0 and up are the listed accounts, and
 * NameLine, one past them, is the name field. Open resets all state, Update then turns each
 * frame's input into edits, moves or a click, and Confirm or Cancel closes the screen and hands
 * the outcome to the service. Update and Draw do nothing until Open has run. Click tests the same
 * rectangles that Draw paints, so a layout change moves both together.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The service's sign-in screen: pick an account used on this machine or type a new player name.
/// Keys: typing edits the name, Up/Down choose, Enter confirms, Esc cancels; the pointer works on every part.
/// </summary>
sealed class SignInScreen : IOverlay
{
    const int MaxRows = 4;
    const string HintNoName = "Type a name or pick an account.";

    readonly ServiceRuntime service;
    readonly List<ServiceAccount> accounts = new();
    readonly NameEntry name = new();
    int selected;

    public SignInScreen(ServiceRuntime service) => this.service = service;

    public bool IsOpen { get; private set; }

    public string Hint { get; private set; } = "";

    public string TypedName => name.Text;

    public IReadOnlyList<ServiceAccount> Accounts => accounts;

    /// <summary>The chosen line: an account's index, or <see cref="NameLine"/> for the name field.</summary>
    public int Selected => selected;

    /// <summary>
    /// Follows the list's length: with no accounts it is 0, so the name field is the only line and
    /// Confirm's account branch can't be taken.
    /// </summary>
    public int NameLine => accounts.Count;

    public void Open(IReadOnlyList<ServiceAccount> deviceAccounts)
    {
        accounts.Clear();
        // Accounts past the fourth are dropped, not scrolled to, so the caller's order decides
        // which ones can be picked.
        for (int i = 0; i < deviceAccounts.Count && i < MaxRows; i++) accounts.Add(deviceAccounts[i]);
        name.Clear();
        Hint = "";
        selected = accounts.Count > 0 ? 0 : NameLine;
        IsOpen = true;
    }

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight))
        {
            Cancel();
            input.Clear();
            return;
        }
        // Any typed character moves the choice to the name field, so Enter then confirms the name
        // and not the account chosen before. A null from Type empties the hint.
        foreach (char c in input.Typed)
        {
            selected = NameLine;
            if (c == '\b') name.Backspace();
            else Hint = name.Type(c) ?? "";
        }
        if (input.WasPressed(Key.Backspace))
        {
            selected = NameLine;
            name.Backspace();
        }
        // Both moves stop at the ends instead of wrapping: with two accounts, Down goes 0, 1, 2
        // and stays at 2.
        if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) selected = Math.Max(0, selected - 1);
        if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(Key.Tab))
            selected = Math.Min(NameLine, selected + 1);

        // A click wins over Enter in the same frame, so one frame confirms at most once.
        if (ScreenStyle.Click(input, canvas) is { } at) Click(at);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.FaceDown) || input.WasPressed(PadButton.Start)) Confirm();
        input.Clear(); // the game underneath sees nothing while the screen is up
    }

    void Click(Vector2 at)
    {
        if (CancelButton.Contains(at)) { Cancel(); return; }
        if (ConfirmButton.Contains(at)) { Confirm(); return; }
        if (NameField.Contains(at)) { selected = NameLine; return; }
        // Open preselects row 0, so a first click there confirms at once, while another row needs
        // one click to choose it and one more to confirm.
        for (int i = 0; i < accounts.Count; i++)
        {
            if (!Row(i).Contains(at)) continue;
            if (selected == i) Confirm(); // a second click on the chosen account signs in
            else selected = i;
            return;
        }
    }

    void Confirm()
    {
        if (selected < accounts.Count)
        {
            // Closed before the service is called, so if that call opens the screen again, the
            // flag isn't overwritten afterwards.
            IsOpen = false;
            service.ConfirmSignIn(accounts[selected], "");
        }
        else if (name.IsUsable)
        {
            IsOpen = false;
            service.ConfirmSignIn(null, name.Name);
        }
        else Hint = HintNoName;
    }

    void Cancel()
    {
        IsOpen = false;
        service.CancelSignIn();
    }

    // ---------------- layout, shared by pointer and drawing ----------------

    static RectF Panel => ScreenStyle.PanelRect;

    /// <summary>
    /// Rows are 84 apart but 72 high, so a click in the 12 between two rows hits neither.
    /// </summary>
    internal static RectF Row(int i) => new(Panel.X + 48, Panel.Y + 210 + i * 84, Panel.Width - 96, 72);

    /// <summary>
    /// Sits where the next row would start, plus 40 to make room for the label drawn 34 above it.
    /// With two accounts its top is 210 + 168 + 40 = 418 below the panel's.
    /// </summary>
    internal RectF NameField => new(Panel.X + 48, Row(accounts.Count).Y + 40, Panel.Width - 96, 80);

    internal static RectF CancelButton => new(Panel.X + 48, Panel.Bottom - 124, 320, 84);

    internal static RectF ConfirmButton => new(Panel.Right - 48 - 320, Panel.Bottom - 124, 320, 84);

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        ScreenStyle.Backdrop(p, "Sign in");
        p.Text(accounts.Count > 0 ? "Pick an account or type a new player name." : "Type a player name.",
            new Vector2(Panel.X + 48, Panel.Y + 150), 30, ScreenStyle.Faint);
        for (int i = 0; i < accounts.Count; i++)
        {
            var r = Row(i);
            p.FillRect(r, i == selected ? ScreenStyle.RowSelected : ScreenStyle.Row, 12);
            // The name is cleaned for display only; Confirm passes the account object itself.
            p.Text(DisplayName.Clean(accounts[i].DisplayName), new Vector2(r.X + 28, r.Y + 18), 36, ScreenStyle.Text);
        }
        var f = NameField;
        p.Text("New player", new Vector2(f.X, f.Y - 34), 26, ScreenStyle.Faint);
        p.FillRect(f, selected == NameLine ? ScreenStyle.RowSelected : ScreenStyle.Row, 12);
        if (selected == NameLine) p.StrokeRect(f, 3, ScreenStyle.Accent, 12);
        // The underscore acts as a caret and is never part of the name; an empty name shows the
        // length limit instead.
        string shown = name.Text.Length > 0 ? name.Text + (selected == NameLine ? "_" : "") : "";
        if (shown.Length > 0) p.Text(shown, new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Text);
        else p.Text($"up to {NameEntry.MaxLength} characters", new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Faint);
        if (Hint.Length > 0) p.Text(Hint, new Vector2(f.X, f.Bottom + 20), 30, ScreenStyle.Warning);
        ScreenStyle.Button(p, CancelButton, "Cancel (Esc)", primary: false);
        ScreenStyle.Button(p, ConfirmButton, "Sign in (Enter)", primary: true);
    }
}
