/*
 * Runs a modal name prompt whose answer goes back to the service through one callback. Open seeds
 * the field and shows the screen; while it is up, Update edits the name and Draw paints it, and
 * both do nothing once it is closed. Each way out goes through Close, which hands the service
 * either the chosen name or null for a cancel. Update and Draw share the same button rectangles,
 * so what is clicked matches what is drawn.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Services.Online;

/// <summary>
/// Asked once, the first time a player without a name signs in: the name the other players will see.
/// Typing edits it, Enter (pad A) makes the account, Esc (pad B) cancels; the pointer works on both buttons.
/// </summary>
public sealed class OnlineSignInScreen : IOverlay
{
    readonly OnlineGameServices service;
    readonly NameEntry name = new();

    public OnlineSignInScreen(OnlineGameServices service) => this.service = service;

    public bool IsOpen { get; private set; }

    public string TypedName => name.Text;

    public string Hint { get; private set; } = "";

    public void Open(string suggestion, string hint = "")
    {
        name.Clear();
        // Fed through Type one character at a time, so a suggestion meets the same rules as typed
        // input.
        foreach (char c in suggestion) name.Type(c);
        Hint = hint;
        IsOpen = true;
    }

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        // Edits come before the buttons are checked, so characters arriving in the same frame as
        // Enter are part of the name.
        foreach (char c in input.Typed)
        {
            if (c == '\b') name.Backspace();
            else name.Type(c);
        }
        if (input.WasPressed(Key.Backspace)) name.Backspace();
        var click = ScreenStyle.Click(input, canvas);
        // Cancel is tested first, so it wins when Escape and Enter land in one frame.
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight) || (click is { } c1 && CancelButton.Contains(c1))) Close(null);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.FaceDown) || (click is { } c2 && ConfirmButton.Contains(c2)))
        {
            // An unusable name keeps the screen open and replaces the hint passed to Open.
            if (name.IsUsable) Close(name.Name);
            else Hint = "Type the name other players will see.";
        }
        // Also runs on the frame that closes the screen, so the closing Enter or Escape is not
        // left in the input.
        input.Clear(); // the game underneath sees nothing while the screen is up
    }

    void Close(string? chosen)
    {
        // Cleared before the callback, so the service already sees the screen closed and a new
        // Open from there is not undone.
        IsOpen = false;
        service.NameChosen(chosen);
    }

    // Smaller than the service's other screens: there is one field to show.
    static readonly RectF Panel = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1000, 620));

    internal static RectF NameField => new(Panel.X + 48, Panel.Y + 300, Panel.Width - 96, 80);

    internal static RectF CancelButton => new(Panel.X + 48, Panel.Bottom - 124, 320, 84);

    internal static RectF ConfirmButton => new(Panel.Right - 48 - 320, Panel.Bottom - 124, 320, 84);

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        ScreenStyle.Backdrop(p, "Sign in", Panel);
        p.Text("Your runs go to the online leaderboard under this name.", new Vector2(Panel.X + 48, Panel.Y + 150), 30, ScreenStyle.Faint);
        p.Text("Each run is checked by the server before it is ranked.", new Vector2(Panel.X + 48, Panel.Y + 192), 30, ScreenStyle.Faint);
        var f = NameField;
        p.Text("Player name", new Vector2(f.X, f.Y - 34), 26, ScreenStyle.Faint);
        p.FillRect(f, ScreenStyle.RowSelected, 12);
        p.StrokeRect(f, 3, ScreenStyle.Accent, 12);
        if (name.Text.Length > 0) p.Text(name.Text + "_", new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Text);
        else p.Text($"up to {NameEntry.MaxLength} characters", new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Faint);
        // Two lines of 38 from 400 below the panel's top end at 476, clear of the buttons at 496;
        // a third would run into them.
        float y = f.Bottom + 20;
        foreach (string line in TextFit.Wrap(p, Hint, 30, f.Width, lines: 2))
        {
            p.Text(line, new Vector2(f.X, y), 30, ScreenStyle.Warning);
            y += 38;
        }
        ScreenStyle.Button(p, CancelButton, "Cancel (Esc)", primary: false);
        ScreenStyle.Button(p, ConfirmButton, "Sign in (Enter)", primary: true);
    }
}
