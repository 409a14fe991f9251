/*
 * Shows one leaderboard at a time as an overlay, reading it through the ServiceRuntime that owns
 * this screen. Open and a board switch both go through Load, which shows the loading view at once
 * and queues the real read; Show then turns the answer into the lines that DrawTable paints.
 * Closing or loading again outdates a read that is still queued. Update and Draw do nothing while
 * the screen is closed.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The service's leaderboard screen: the top scores with ranks, the local player highlighted and shown
/// below the top when ranked lower. Esc, Enter or the close button returns; Left/Right switch boards.
/// </summary>
sealed class LeaderboardScreen : IOverlay
{
    readonly ServiceRuntime service;
    readonly List<LeaderboardLine> lines = new();
    int board;
    /// <summary>
    /// Raised by each Load and Close. A queued read keeps the number it started with and is dropped
    /// when the two differ: after two quick switches only the second read is shown.
    /// </summary>
    int generation;

    public LeaderboardScreen(ServiceRuntime service) => this.service = service;

    public bool IsOpen { get; private set; }

    public BoardView View { get; private set; } = BoardView.Loading;

    /// <summary>The lines as drawn, top first.</summary>
    public IReadOnlyList<LeaderboardLine> Lines => lines;

    public void Open()
    {
        IsOpen = true;
        Load();
    }

    void Load()
    {
        int ticket = ++generation;
        Show(BoardView.Loading);
        service.Queue.Enqueue(ServiceRuntime.ScreenLoadDelay, () =>
        {
            if (IsOpen && ticket == generation) Show(service.ReadBoard(board));
        });
    }

    void Show(BoardView view)
    {
        View = view;
        lines.Clear();
        bool localShown = false;
        foreach (var e in view.Top)
        {
            bool local = e.PlayerId == view.LocalPlayerId;
            localShown |= local;
            lines.Add(new LeaderboardLine(e, local));
        }
        // A player among the top rows is already highlighted there. Only one left out gets the gap
        // line and a line of their own, so ten top rows grow to twelve lines.
        if (view.Local is { } me && !localShown)
        {
            lines.Add(new LeaderboardLine(null, false));
            lines.Add(new LeaderboardLine(me, true));
        }
    }

    public void Close()
    {
        IsOpen = false;
        generation++; // an answer still on its way is dropped
    }

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        if (!IsOpen) return;
        bool close = input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) ||
                     input.WasPressed(PadButton.FaceRight) || input.WasPressed(PadButton.FaceDown) ||
                     (ScreenStyle.Click(input, canvas) is { } at && CloseButton.Contains(at));
        int boards = service.Boards.Count;
        // Closing wins over switching when both are pressed in the same frame.
        if (close) Close();
        else if (boards > 1 && (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight)))
        {
            board = (board + 1) % boards;
            Load();
        }
        else if (boards > 1 && (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft)))
        {
            // Adding the count before the remainder keeps the index from going negative: with 3
            // boards, 0 goes to (0 + 3 - 1) % 3 = 2.
            board = (board + boards - 1) % boards;
            Load();
        }
        // Cleared even when no key matched, so that a press made on this screen is not read again
        // from the same frame.
        input.Clear();
    }

    static RectF Panel => ScreenStyle.PanelRect;

    internal static RectF CloseButton => RectF.Centered(new Vector2(Panel.Center.X, Panel.Bottom - 82), new Vector2(360, 84));

    public void Draw(IPainter p)
    {
        if (!IsOpen) return;
        ScreenStyle.Backdrop(p, View.Title);
        if (View.Notice is { } notice)
            p.Text(notice, new Vector2(Panel.Center.X, Panel.Center.Y - 30), 38, ScreenStyle.Faint, TextAlign.Center);
        else DrawTable(p);
        ScreenStyle.Button(p, CloseButton, "Close (Esc)", primary: true);
    }

    void DrawTable(IPainter p)
    {
        // The steps leave room for twelve lines: rows start 195 below the panel's top, and ten
        // rows of 44, a gap of 40 and the player's row of 44 end at 719. The Close button begins
        // at 756.
        float rankX = Panel.X + 80, nameX = Panel.X + 220, scoreX = Panel.Right - 80, y = Panel.Y + 150;
        p.Text("Rank", new Vector2(rankX, y), 28, ScreenStyle.Faint);
        p.Text("Player", new Vector2(nameX, y), 28, ScreenStyle.Faint);
        p.Text("Score", new Vector2(scoreX, y), 28, ScreenStyle.Faint, TextAlign.Right);
        y += 45;
        foreach (var line in lines)
        {
            if (line.Entry is not { } e)
            {
                p.Text("...", new Vector2(Panel.Center.X, y), 32, ScreenStyle.Faint, TextAlign.Center);
                y += 40;
                continue;
            }
            var row = new RectF(Panel.X + 48, y - 4, Panel.Width - 96, 40);
            if (line.IsLocalPlayer) p.FillRect(row, ScreenStyle.RowSelected, 10);
            var colour = line.IsLocalPlayer ? ScreenStyle.Accent : ScreenStyle.Text;
            p.Text(e.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(rankX, y), 32, colour);
            // Names from a server may be anything: drawn clean and short.
            string shown = DisplayName.Clean(e.DisplayName);
            p.Text(line.IsLocalPlayer ? shown + " (you)" : shown, new Vector2(nameX, y), 32, colour);
            p.Text(e.Value.ToString(CultureInfo.InvariantCulture), new Vector2(scoreX, y), 32, colour, TextAlign.Right);
            y += 44;
        }
        if (View.Local is null)
            p.Text("You have no score on this leaderboard yet.", new Vector2(Panel.Center.X, y + 10), 30, ScreenStyle.Faint, TextAlign.Center);
    }
}
