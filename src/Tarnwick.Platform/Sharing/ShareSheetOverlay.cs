/*
 * Runs the modal share dialog: it turns a frame's input into one chosen target, carries that
 * target out through the owning sheet's host, and paints the panel. Update resolves keys, pad and
 * pointer to an index and hands it to Choose, which ends either in Close, reporting the result to
 * the sheet, or in Fail, leaving the dialog open with a message. Draw and the pointer test take
 * their button rectangles from the same Button method, so what is clicked matches what is seen.
 * Once IsOpen is false, Update, Choose and Draw return at once.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Sharing;

/// <summary>
/// The share dialog on screen. Keys: Left/Right or Tab choose a target, Enter or Space takes it, 1 to 3
/// take a target directly, Esc cancels; the pad's d-pad, A and B do the same; the pointer clicks.
/// A target that fails says why and leaves the dialog open for another choice.
/// </summary>
public sealed class ShareSheetOverlay : IOverlay
{
    /// <summary>
    /// These values also index Labels and Hints and set the left-to-right position in Button, so
    /// reordering one means reordering them all.
    /// </summary>
    public const int SaveIndex = 0, CopyIndex = 1, FolderIndex = 2, CancelIndex = 3;

    static readonly Color Dim = new(0, 0, 0, 170);
    static readonly Color Panel = new(30, 34, 46);
    static readonly Color Edge = new(110, 150, 230);
    static readonly Color Text = new(236, 240, 244);
    static readonly Color Faint = new(150, 160, 175);
    static readonly Color Accent = new(110, 150, 230);
    static readonly Color Row = new(46, 52, 70);
    static readonly Color Warning = new(240, 190, 90);

    static readonly string[] Labels = ["Save to Pictures", "Copy text", "Open folder", "Cancel"];
    static readonly string[] Hints = ["1", "2", "3", "Esc"];

    readonly ShareSheet sheet;
    /// <summary>
    /// NaN compares unequal to every position, so the first pointer seen counts as moved and can
    /// set the highlight.
    /// </summary>
    Vector2 lastPointer = new(float.NaN);
    /// <summary>
    /// Filled by Wrap during Draw and reused on later frames; it is empty until the first draw.
    /// </summary>
    readonly List<string> wrapped = new();
    float wrappedSize = -1;

    internal ShareSheetOverlay(ShareSheet sheet, ShareRequest request, RgbImage? preview)
    {
        this.sheet = sheet;
        Request = request;
        Preview = preview;
    }

    public ShareRequest Request { get; }

    /// <summary>The first file as a picture; null when it is not one the sheet can show.</summary>
    public RgbImage? Preview { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The highlighted target (0 save, 1 copy, 2 folder, 3 cancel).</summary>
    public int Selected { get; private set; }

    /// <summary>The last target's failure, shown under the buttons; empty when none.</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// Esc, B, Backspace and the digits decide the frame alone: highlight moves and the pointer are
    /// looked at only when none of them was pressed. A closed dialog returns before clearing, so it
    /// leaves the input untouched.
    /// </summary>
    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        int? chosen = null;
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight) || input.WasPressed(Key.Backspace)) chosen = CancelIndex;
        else if (input.WasPressed(Key.Digit1)) chosen = SaveIndex;
        else if (input.WasPressed(Key.Digit2)) chosen = CopyIndex;
        else if (input.WasPressed(Key.Digit3)) chosen = FolderIndex;
        else
        {
            // Adding the length before subtracting one keeps the remainder from going negative:
            // from 0, (0 + 4 - 1) % 4 gives 3, the last button.
            if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft) || input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp))
                Selected = (Selected + Labels.Length - 1) % Labels.Length;
            if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight) || input.WasPressed(Key.Tab)
                || input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown))
                Selected = (Selected + 1) % Labels.Length;
            if (input.HasPointer)
            {
                // Buttons are laid out in canvas units, so the window position is converted before
                // the hit test.
                var at = canvas.Letterbox.WindowToCanvas(input.Pointer);
                int over = ButtonAt(at);
                // Hovering moves the highlight only when the pointer moves, so keys keep working under a still mouse.
                if (over >= 0 && at != lastPointer) Selected = over;
                lastPointer = at;
                // A click needs no movement: it takes the button under the pointer even when the
                // keys have moved the highlight elsewhere.
                if (input.PointerPressed && over >= 0) chosen = over;
            }
            // Confirming comes after navigation and hover, so it takes the highlight as this frame
            // left it; a click in the same frame wins.
            if (chosen is null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)
                || input.WasPressed(PadButton.FaceDown) || input.WasPressed(PadButton.Start)))
                chosen = Selected;
        }
        input.Clear(); // the game underneath sees nothing while the sheet is up
        if (chosen is { } target) Choose(target);
    }

    /// <summary>Takes a target as if the player had picked it.</summary>
    public void Choose(int target)
    {
        if (!IsOpen) return;
        // Set before the attempt, so a target that fails stays highlighted for a retry.
        Selected = target;
        var log = sheet.Host.Log;
        switch (target)
        {
            case SaveIndex:
                // Close comes last, so a copy that throws one of the listed exceptions leaves the
                // dialog open with its message; other exception types pass to the caller.
                try
                {
                    string copy = sheet.SaveCopies(Request.Files);
                    log.Write($"Saved a copy of the picture to {copy}");
                    sheet.Host.Notices.Post($"Saved to {copy}", ConfirmSeconds);
                    Close(ShareResult.Shared, ShareTargets.SaveToPictures);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Fail($"Could not save to Pictures: {e.Message}");
                }
                break;
            case CopyIndex:
                if (sheet.Host.Device.CopyToClipboard(Request.Text))
                {
                    sheet.Host.Notices.Post("Copied", ConfirmSeconds);
                    Close(ShareResult.Shared, ShareTargets.CopyText);
                }
                else Fail("Could not copy the text to the clipboard.");
                break;
            case FolderIndex:
                // Needs at least one file in the request, as Draw does. The path is made absolute
                // first so that a bare file name still yields a folder; a root path yields null
                // and goes to Fail.
                string? folder = Path.GetDirectoryName(Path.GetFullPath(Request.Files[0]));
                if (folder is not null && sheet.Host.Device.OpenFolder(folder)) Close(ShareResult.Shared, ShareTargets.OpenFolder);
                else Fail("Could not open the folder: no file manager could be started.");
                break;
            // Covers CancelIndex and any number that is not a target.
            default:
                Close(ShareResult.NotShared, ShareTargets.None);
                break;
        }
    }

    /// <summary>How long a share's confirmation stays up.</summary>
    public const float ConfirmSeconds = 3f;

    void Fail(string message)
    {
        Status = message;
        sheet.Host.Log.Warn(message);
    }

    void Close(ShareResult result, string target)
    {
        // Cleared before the sheet is told, so a call back into Choose or Update during Closed
        // does nothing.
        IsOpen = false;
        sheet.Closed(this, result, target);
    }

    // ---------------- layout, shared by pointer and drawing ----------------

    public static readonly RectF PanelRect = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1500, 860));
    /// <summary>
    /// Static fields initialise in textual order, so PanelRect, PreviewRect, TextLeft and TextWidth
    /// must stay in this sequence; one moved ahead of its source would be computed from zeros.
    /// </summary>
    public static readonly RectF PreviewRect = new(PanelRect.X + 48, PanelRect.Y + 160, 800, 450);
    static readonly float TextLeft = PreviewRect.Right + 48;
    static readonly float TextWidth = PanelRect.Right - 48 - TextLeft;

    /// <summary>
    /// Shares the panel width, less 48 at each side and the gaps, equally: (1500 - 96 - 3 * 24) / 4
    /// = 333, so each button starts 357 right of the one before.
    /// </summary>
    public static RectF Button(int i)
    {
        const float gap = 24;
        float width = (PanelRect.Width - 96 - gap * (Labels.Length - 1)) / Labels.Length;
        return new RectF(PanelRect.X + 48 + i * (width + gap), PanelRect.Bottom - 200, width, 104);
    }

    /// <summary>
    /// Returns -1 when the point is in a gap or outside the row.
    /// </summary>
    static int ButtonAt(Vector2 at)
    {
        for (int i = 0; i < Labels.Length; i++)
            if (Button(i).Contains(at)) return i;
        return -1;
    }

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        p.FillRect(new RectF(0, 0, Canvas.Width, Canvas.Height), Dim);
        p.FillRect(PanelRect, Panel, 24);
        p.StrokeRect(PanelRect, 4, Edge, 24);
        p.Text("SHARE", new Vector2(PanelRect.X + 48, PanelRect.Y + 36), 26, Accent);
        p.Text(Request.Subject, new Vector2(PanelRect.X + 48, PanelRect.Y + 72), 52, Text);

        p.FillRect(PreviewRect, Color.Black, 8);
        if (Preview is { } img) p.Picture(img, Fit(img, PreviewRect));
        else p.Text("No preview", new Vector2(PreviewRect.Center.X, PreviewRect.Center.Y - 18), 36, Faint, TextAlign.Center);
        p.StrokeRect(PreviewRect, 2, Row, 8);

        p.Text("Message", new Vector2(TextLeft, PreviewRect.Y), 26, Faint);
        const float size = 32;
        Wrap(p, Request.Text, size);
        for (int i = 0; i < wrapped.Count && i < 9; i++)
            p.Text(wrapped[i], new Vector2(TextLeft, PreviewRect.Y + 44 + i * size * 1.3f), size, Text);
        p.Text("File", new Vector2(TextLeft, PreviewRect.Bottom - 76), 26, Faint);
        p.Text(Path.GetFileName(Request.Files[0]), new Vector2(TextLeft, PreviewRect.Bottom - 40), 30, Text);

        for (int i = 0; i < Labels.Length; i++)
        {
            var r = Button(i);
            bool on = i == Selected;
            p.FillRect(r, on ? Accent : Row, 16);
            if (on) Canvas.DrawRing(p, r, 16);
            p.Text(Labels[i], new Vector2(r.Center.X, r.Y + 18), 36, on ? Panel : Text, TextAlign.Center);
            p.Text(Hints[i], new Vector2(r.Center.X, r.Y + 64), 24, on ? Panel : Faint, TextAlign.Center);
        }
        // A failure message takes precedence over the hint for the highlighted target, and stays
        // until another failure replaces it.
        string footer = Status.Length > 0 ? Status
            : Selected == SaveIndex ? $"Saves a copy into {sheet.PicturesFolder ?? "(no Pictures folder)"}"
            : Selected == CopyIndex ? "Puts the message on the clipboard."
            : Selected == FolderIndex ? "Shows the picture's folder in the file manager."
            : "Closes without sharing.";
        p.Text(footer, new Vector2(PanelRect.X + 48, PanelRect.Bottom - 76), 28, Status.Length > 0 ? Warning : Faint);
    }

    static RectF Fit(RgbImage img, RectF box)
    {
        // The smaller ratio keeps the whole picture inside the box with its proportions: 1000 by
        // 1000 in 800 by 450 scales by 0.45 to 450 by 450, leaving the black backing visible at
        // the sides.
        float scale = MathF.Min(box.Width / img.Width, box.Height / img.Height);
        return RectF.Centered(box.Center, new Vector2(img.Width * scale, img.Height * scale));
    }

    static readonly char[] LinkBreaks = ['/', '?', '=', '.', '&'];

    /// <summary>
    /// Symbols such as '+' or '=' are not punctuation to char.IsPunctuation, so a word containing
    /// one gives false.
    /// </summary>
    static bool IsPunctuation(string word)
    {
        foreach (char c in word)
            if (!char.IsPunctuation(c)) return false;
        return true;
    }

    /// <summary>The message's lines as last drawn (for tests).</summary>
    internal IReadOnlyList<string> MessageLines => wrapped;

    void Wrap(IPainter p, string text, float size)
    {
        // Only the size is compared, which suffices because Request is fixed for the overlay's
        // life; text is measured on the first draw and not on each frame.
        if (wrappedSize == size) return;
        wrappedSize = size;
        wrapped.Clear();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (p.MeasureText(tried, size).X <= TextWidth) { line = tried; continue; }
            // Punctuation on its own (the " : " before a link) never starts a line: it takes its word along.
            int space = line.LastIndexOf(' ');
            // With "Score 500 today" full and ":" next, "Score 500" is emitted and "today :"
            // begins the next line. A line of one word has nothing to leave behind, so it takes
            // the ordinary break below.
            if (line.Length > 0 && IsPunctuation(word) && space > 0)
            {
                wrapped.Add(line[..space]);
                line = line[(space + 1)..] + " " + word;
                continue;
            }
            if (line.Length > 0) wrapped.Add(line);
            line = word;
            // A word longer than the column (a link) is cut after a '/', '?', '=', '.' or '&' where one fits.
            while (line.Length > 1 && p.MeasureText(line, size).X > TextWidth)
            {
                // The whole line is known to be too wide, so the search starts one character
                // short; stopping at 1 means each pass removes something and the loop ends.
                int fit = line.Length - 1;
                while (fit > 1 && p.MeasureText(line[..fit], size).X > TextWidth) fit--;
                // Searches back from the last fitting character and keeps the break character on
                // the upper line; no match gives 0. With fit 30, a '/' at index 19 cuts at 20, but
                // one at index 9 gives 10, below 15, so the cut falls at 30.
                int cut = line.LastIndexOfAny(LinkBreaks, fit - 1) + 1;
                if (cut < fit / 2) cut = fit; // no break point in the line's latter half: cut where it must be
                wrapped.Add(line[..cut]);
                line = line[cut..];
            }
        }
        // The loop emits a line only when the next one starts, so the last is still held here.
        if (line.Length > 0) wrapped.Add(line);
    }
}
