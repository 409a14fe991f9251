using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The leaderboard screen of the game services, local or online: a board's rows in columns, the player's own
/// highlighted, or a notice while it is read or when it cannot be; its source says where the rows come from.
/// Keys: ←/→ (d-pad, shoulders) switch boards, ↑/↓ or Tab choose a row where rows can be chosen, Enter (pad A)
/// acts on it (or closes, where they cannot), Esc (pad B) closes; the pointer works on the tabs, rows and buttons.
/// </summary>
public sealed class LeaderboardView : IOverlay
{
    public const string DefaultTitle = "Leaderboards";
    public const string LoadingNotice = "Loading...";

    readonly IBoardSource source;
    readonly List<string> noticeLines = new();
    string? noticeWrapped;
    IPainter? wrappedBy;
    int generation;

    public LeaderboardView(IBoardSource source, BoardLayout layout)
    {
        this.source = source;
        Layout = layout;
    }

    public BoardLayout Layout { get; }

    public bool IsOpen { get; private set; }

    /// <summary>The board shown: an index into the source's boards.</summary>
    public int Board { get; private set; }

    public BoardContent Content { get; private set; } = BoardContent.Message(LoadingNotice);

    /// <summary>What the view is waiting for or could not do; null while a board is shown as read now.</summary>
    public string? Notice => Content.Notice;

    public IReadOnlyList<BoardRow> Rows => Content.Rows;

    public int Selected { get; private set; }

    public void Open()
    {
        IsOpen = true;
        source.Opened();
        Load();
    }

    public void Close()
    {
        IsOpen = false;
        generation++; // answers still on their way are dropped
    }

    /// <summary>A reply for the read now shown, for work started from it (a row acted on): dropped once the view moves on.</summary>
    public BoardReply Current => new(this, generation);

    internal bool IsCurrent(int read) => IsOpen && read == generation;

    internal void Show(BoardContent content) => Content = content;

    void Load()
    {
        int read = ++generation;
        Content = BoardContent.Message(LoadingNotice);
        Selected = 0;
        source.Read(Board, new BoardReply(this, read));
    }

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        source.Tick(realSeconds);
        var click = ScreenStyle.Click(input, canvas);
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight) || (click is { } at && Layout.CloseButton.Contains(at)))
        {
            Close();
            input.Clear();
            return;
        }
        bool choosing = source.ChoosesRows;
        if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight) || input.WasPressed(PadButton.RightShoulder)) Switch(Board + 1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft) || input.WasPressed(PadButton.LeftShoulder)) Switch(Board - 1);
        else if (choosing && (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(Key.Tab))) Move(+1);
        else if (choosing && (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp))) Move(-1);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.FaceDown))
        {
            if (choosing) Act();
            else Close();
        }
        else if (click is { } point) Click(point);
        input.Clear(); // the game underneath sees nothing while the screen is up
    }

    void Switch(int to)
    {
        int boards = source.BoardCount;
        if (boards < 2) return;
        int next = ((to % boards) + boards) % boards;
        if (next == Board) return;
        Board = next;
        Load();
    }

    // Rows of a board read now; not those of a board shown as it was last read.
    bool Choosable => source.ChoosesRows && Content.Notice is null && Rows.Count > 0;

    void Move(int by)
    {
        if (!Choosable) return;
        Selected = Math.Clamp(Selected + by, 0, Rows.Count - 1);
        source.Chosen(Selected);
    }

    void Click(Vector2 at)
    {
        if (Layout.Tabs)
            for (int i = 0; i < source.BoardCount; i++)
                if (TabButton(i).Contains(at)) { Switch(i); return; }
        if (!Choosable) return;
        if (CanAct && Layout.ActButton.Contains(at)) { Act(); return; }
        for (int i = 0; i < Rows.Count; i++)
        {
            if (Rows[i].IsGap || !RowRect(i).Contains(at)) continue;
            if (Selected == i) Act(); // a second click on the chosen row acts on it
            else
            {
                Selected = i;
                source.Chosen(i);
            }
            return;
        }
    }

    bool CanAct => Choosable && source.CanAct;

    void Act()
    {
        if (CanAct) source.Act(Math.Clamp(Selected, 0, Rows.Count - 1));
    }

    // ---------------- layout, shared by pointer and drawing ----------------

    /// <summary>Tab <paramref name="i"/> of <paramref name="count"/>, right-aligned in the title bar of <paramref name="panel"/>.</summary>
    public static RectF TabButton(RectF panel, int count, int i) => new(panel.Right - 48 - (count - i) * 290 + 20, panel.Y + 48, 270, 72);

    public RectF TabButton(int i) => TabButton(Layout.Panel, source.BoardCount, i);

    /// <summary>Where row <paramref name="i"/> is drawn: in its column, below the rows before it there.</summary>
    public RectF RowRect(int i)
    {
        var row = Rows[i];
        var column = Layout.Columns[row.Column];
        return new RectF(column.X, RowsTop(column, row.Column, i), column.Width, Layout.Rows.Height);
    }

    float RowsTop(BoardColumn column, int columnIndex, int before)
    {
        float y = column.Y;
        for (int i = 0; i < before; i++)
            if (Rows[i].Column == columnIndex) y += Rows[i].IsGap ? Layout.Rows.GapPitch : Layout.Rows.Pitch;
        return y;
    }

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        var panel = Layout.Panel;
        var content = Content;
        ScreenStyle.Backdrop(p, Layout.Tabs ? Layout.Title : content.Title ?? Layout.Title, panel);
        if (Layout.Tabs) DrawTabs(p);
        if (content.Notice is { } notice && content.Caption is null)
        {
            float y = Layout.NoticeY;
            foreach (string line in NoticeLines(p, notice, Layout.NoticeSize, panel.Width - 96))
            {
                p.Text(line, new Vector2(panel.Center.X, y), Layout.NoticeSize, content.Warn ? ScreenStyle.Warning : ScreenStyle.Faint, TextAlign.Center);
                y += Layout.NoticeSize + 12;
            }
        }
        else
        {
            if (content.Notice is { } stale)
            {
                // The board cannot be read now: the notice on top, the board as last read under it, with when.
                p.Text(TextFit.Fit(p, stale, 34, panel.Width - 96), new Vector2(panel.Center.X, panel.Y + 132), 34, ScreenStyle.Warning, TextAlign.Center);
                p.Text(content.Caption!, new Vector2(Layout.Columns[0].X, panel.Y + 180), 28, ScreenStyle.Faint);
            }
            DrawColumns(p, content, chosen: Choosable ? Selected : -1);
        }
        source.DrawExtras(p);
        if (CanAct) ScreenStyle.Button(p, Layout.ActButton, Layout.ActLabel, primary: false);
        ScreenStyle.Button(p, Layout.CloseButton, "Close (Esc)", primary: true);
        if (Layout.Footer is { } footer) p.Text(footer, new Vector2(panel.X + 48, panel.Bottom - 92), 28, ScreenStyle.Faint);
    }

    void DrawTabs(IPainter p)
    {
        for (int i = 0; i < source.BoardCount; i++)
        {
            var r = TabButton(i);
            string title = source.BoardTitle(i);
            p.FillRect(r, i == Board ? ScreenStyle.Accent : ScreenStyle.Row, 14);
            var size = p.MeasureText(title, 34);
            p.Text(title, new Vector2(r.Center.X, r.Center.Y - size.Y / 2), 34, i == Board ? ScreenStyle.Panel : ScreenStyle.Text, TextAlign.Center);
        }
    }

    void DrawColumns(IPainter p, BoardContent content, int chosen)
    {
        var style = Layout.Rows;
        for (int c = 0; c < Layout.Columns.Count; c++)
        {
            var column = Layout.Columns[c];
            if (content.Notice is null && column.Heading is { } heading) p.Text(heading, new Vector2(column.X, column.Y - 80), 34, ScreenStyle.Text);
            if (c == 0 && Layout.ColumnHeads)
                DrawCells(p, new RectF(column.X, column.Y - 41, column.Width, 28), "Rank", "Player", "Score", 28, ScreenStyle.Faint);
            float y = column.Y;
            for (int i = 0; i < content.Rows.Count; i++)
            {
                var row = content.Rows[i];
                if (row.Column != c) continue;
                var r = new RectF(column.X, y, column.Width, style.Height);
                if (row.IsGap)
                {
                    p.Text("...", new Vector2(r.Center.X, r.Y + (r.Height - style.TextSize) / 2), style.TextSize, ScreenStyle.Faint, TextAlign.Center);
                    y += style.GapPitch;
                    continue;
                }
                if (row.Mine || style.FillEvery) p.FillRect(r, row.Mine ? ScreenStyle.RowSelected : ScreenStyle.Row, 10);
                if (i == chosen) p.StrokeRect(r, 3, ScreenStyle.Warning, 10);
                DrawCells(p, r, row.Rank, row.Name, row.Score, style.TextSize, row.Mine ? ScreenStyle.Accent : ScreenStyle.Text);
                y += style.Pitch;
            }
            if (content.Notes is { } notes && c < notes.Count && notes[c] is { } note)
            {
                var at = note.Centred ? new Vector2(column.X + column.Width / 2, y + style.NoteOffset) : new Vector2(column.X, y + style.NoteOffset);
                p.Text(note.Text, at, note.Size, ScreenStyle.Faint, note.Centred ? TextAlign.Center : TextAlign.Left);
            }
        }
    }

    // Rank, name and score across a row; a name too long for its room is cut.
    void DrawCells(IPainter p, RectF r, string rank, string name, string score, float size, Color colour)
    {
        var style = Layout.Rows;
        float y = r.Y + (r.Height - size) / 2;
        p.Text(TextFit.Fit(p, rank, size, style.NameInset - style.RankInset - 10), new Vector2(r.X + style.RankInset, y), size, colour);
        p.Text(TextFit.Fit(p, name, size, r.Width - style.NameInset - 160), new Vector2(r.X + style.NameInset, y), size, colour);
        p.Text(score, new Vector2(r.Right - style.ScoreInset, y), size, colour, TextAlign.Right);
    }

    // A notice may be longer than the panel is wide: two lines at most, worked out once for each notice.
    List<string> NoticeLines(IPainter p, string notice, float size, float width)
    {
        if (!ReferenceEquals(noticeWrapped, notice) || wrappedBy != p)
        {
            noticeWrapped = notice;
            wrappedBy = p;
            noticeLines.Clear();
            noticeLines.AddRange(TextFit.Wrap(p, notice, size, width, lines: 2));
        }
        return noticeLines;
    }
}
