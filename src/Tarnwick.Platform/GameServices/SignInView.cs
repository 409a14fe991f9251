using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>What a sign-in screen says, and how tall it is for it: all that the local and the online sign-in differ in on screen.</summary>
/// <param name="RowsTop">Where the accounts (and after them the name field) begin, below the panel's top.</param>
public sealed record SignInTexts(float PanelHeight, string[] Intro, string[] IntroWithAccounts, string FieldLabel, string NoName, float RowsTop);

/// <summary>
/// The sign-in screen of the game services, local or online: pick an account used on this machine (the local
/// stand-in offers them) or type a player name. Typing edits the name, Up/Down choose, Enter (pad A, Start)
/// confirms, Esc (pad B) cancels; the pointer works on every part. What was chosen goes to the service.
/// </summary>
public sealed class SignInView : IOverlay
{
    const int MaxRows = 4;
    const float RowPitch = 84;

    readonly SignInTexts texts;
    readonly Action<ServiceAccount?, string> confirmed;
    readonly Action cancelled;
    readonly List<ServiceAccount> accounts = new();
    readonly List<string> shownNames = new();
    readonly List<string> hintLines = new();
    readonly NameEntry name = new();
    readonly RectF panel;
    string? hintWrapped;
    IPainter? wrappedBy;
    string? typedShown, typedWithCursor;
    int selected;

    /// <param name="confirmed">Called with the chosen account, or null and the typed name.</param>
    public SignInView(SignInTexts texts, Action<ServiceAccount?, string> confirmed, Action cancelled)
    {
        this.texts = texts;
        this.confirmed = confirmed;
        this.cancelled = cancelled;
        panel = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1000, texts.PanelHeight));
    }

    public bool IsOpen { get; private set; }

    public string Hint { get; private set; } = "";

    public string TypedName => name.Text;

    public IReadOnlyList<ServiceAccount> Accounts => accounts;

    /// <summary>The chosen line: an account's index, or <see cref="NameLine"/> for the name field.</summary>
    public int Selected => selected;

    public int NameLine => accounts.Count;

    /// <param name="suggestion">Put in the field as if typed (what it cannot take is left out).</param>
    public void Open(IReadOnlyList<ServiceAccount> deviceAccounts, string suggestion = "", string hint = "")
    {
        accounts.Clear();
        shownNames.Clear();
        for (int i = 0; i < deviceAccounts.Count && i < MaxRows; i++)
        {
            accounts.Add(deviceAccounts[i]);
            shownNames.Add(DisplayName.Clean(deviceAccounts[i].DisplayName));
        }
        name.Clear();
        foreach (char c in suggestion) name.Type(c);
        Hint = hint;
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
        if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) selected = Math.Max(0, selected - 1);
        if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(Key.Tab))
            selected = Math.Min(NameLine, selected + 1);

        if (ScreenStyle.Click(input, canvas) is { } at) Click(at);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.FaceDown) || input.WasPressed(PadButton.Start)) Confirm();
        input.Clear(); // the game underneath sees nothing while the screen is up
    }

    void Click(Vector2 at)
    {
        if (CancelButton.Contains(at)) { Cancel(); return; }
        if (ConfirmButton.Contains(at)) { Confirm(); return; }
        if (NameField.Contains(at)) { selected = NameLine; return; }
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
            IsOpen = false;
            confirmed(accounts[selected], "");
        }
        else if (name.IsUsable)
        {
            IsOpen = false;
            confirmed(null, name.Name);
        }
        else Hint = texts.NoName;
    }

    void Cancel()
    {
        IsOpen = false;
        cancelled();
    }

    // ---------------- layout, shared by pointer and drawing ----------------

    internal RectF Row(int i) => new(panel.X + 48, panel.Y + texts.RowsTop + i * RowPitch, panel.Width - 96, 72);

    public RectF NameField => new(panel.X + 48, Row(accounts.Count).Y + 40, panel.Width - 96, 80);

    public RectF CancelButton => new(panel.X + 48, panel.Bottom - 124, 320, 84);

    public RectF ConfirmButton => new(panel.Right - 48 - 320, panel.Bottom - 124, 320, 84);

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        ScreenStyle.Backdrop(p, "Sign in", panel);
        var intro = accounts.Count > 0 ? texts.IntroWithAccounts : texts.Intro;
        for (int i = 0; i < intro.Length; i++)
            p.Text(intro[i], new Vector2(panel.X + 48, panel.Y + 150 + i * 42), 30, ScreenStyle.Faint);
        for (int i = 0; i < accounts.Count; i++)
        {
            var r = Row(i);
            p.FillRect(r, i == selected ? ScreenStyle.RowSelected : ScreenStyle.Row, 12);
            p.Text(shownNames[i], new Vector2(r.X + 28, r.Y + 18), 36, ScreenStyle.Text);
        }
        var f = NameField;
        bool editing = selected == NameLine;
        p.Text(texts.FieldLabel, new Vector2(f.X, f.Y - 34), 26, ScreenStyle.Faint);
        p.FillRect(f, editing ? ScreenStyle.RowSelected : ScreenStyle.Row, 12);
        if (editing) p.StrokeRect(f, 3, ScreenStyle.Accent, 12);
        string typed = name.Text;
        if (typed.Length > 0) p.Text(editing ? WithCursor(typed) : typed, new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Text);
        else p.Text(Placeholder, new Vector2(f.X + 28, f.Y + 22), 36, ScreenStyle.Faint);
        float y = f.Bottom + 20;
        foreach (string line in HintLines(p, f.Width))
        {
            p.Text(line, new Vector2(f.X, y), 30, ScreenStyle.Warning);
            y += 38;
        }
        ScreenStyle.Button(p, CancelButton, "Cancel (Esc)", primary: false);
        ScreenStyle.Button(p, ConfirmButton, "Sign in (Enter)", primary: true);
    }

    // The name being typed, with its cursor: made again only when the name changed.
    string WithCursor(string typed)
    {
        if (!ReferenceEquals(typed, typedShown))
        {
            typedShown = typed;
            typedWithCursor = typed + "_";
        }
        return typedWithCursor!;
    }

    static readonly string Placeholder = $"up to {NameEntry.MaxLength} characters";

    // A server's reason may be long: two lines at most, worked out once for each hint.
    List<string> HintLines(IPainter p, float width)
    {
        if (!ReferenceEquals(hintWrapped, Hint) || wrappedBy != p)
        {
            hintWrapped = Hint;
            wrappedBy = p;
            hintLines.Clear();
            hintLines.AddRange(TextFit.Wrap(p, Hint, 30, width, lines: 2));
        }
        return hintLines;
    }
}
