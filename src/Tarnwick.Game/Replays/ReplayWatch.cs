using Tarnwick.Daily;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Scenes;

namespace Tarnwick.Replays;

/// <summary>
/// Watching a replay in the game's window: the run scene plays the recorded frames under a banner ("Replay",
/// the name, score and date). Space pauses, Left and Right change the speed (½×, 1×, 2×, 4×), Esc or pad B ends; after the run's end a click, Enter or pad A ends too. The
/// player's own keys never reach the run; the run writes into a copy of its records and posts nothing.
/// </summary>
public sealed class ReplayWatch : IOverlay
{
    static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    const int NormalSpeed = 1;

    readonly GameHost host;
    readonly ReplayPlayer player;
    readonly IFrameTap? savedTap;
    readonly IPreferences savedStore;
    // The replay plays on its own seed and clock: the game's own come back when it ends, or the next run
    // would draw the seed that followed the watched run and play it again.
    readonly IRandom savedRandom;
    readonly ClockState savedClock;
    readonly System.Diagnostics.Stopwatch watched = System.Diagnostics.Stopwatch.StartNew();
    readonly Action? ended;
    readonly string title, detail;
    int speed = NormalSpeed;
    bool divergenceLogged;

    ReplayWatch(GameHost host, Replay replay, Action? ended)
    {
        this.host = host;
        this.ended = ended;
        var h = replay.Header;
        title = "Replay   " + (h.PlayerName.Length > 0 ? h.PlayerName : "Player");
        detail = string.Create(CultureInfo.InvariantCulture, $"score {h.ClaimedScore}   {h.StartedUtc:yyyy-MM-dd HH:mm} UTC");
        player = new ReplayPlayer(replay, waiting: true) { WindowInput = Controls };
        savedTap = host.Tap;
        savedStore = host.Store;
        savedRandom = host.Random;
        savedClock = host.Clock.Snapshot();
        savedCourse = host.Find<DailyCourse>();
        savedRace = host.Find<GhostRace>();
    }

    readonly DailyCourse? savedCourse;
    readonly GhostRace? savedRace;

    /// <summary>Plays <paramref name="replay"/> from the next scene change on; <paramref name="ended"/> runs when the watcher leaves (Esc).</summary>
    public static ReplayWatch Start(GameHost host, Replay replay, Action? ended)
    {
        var watch = new ReplayWatch(host, replay, ended);
        host.UseStore(replay.Header.StartingRecords());
        // A daily run plays its own course again, and no ghost.
        host.Publish(DailyCourse.Claimed(replay.Header));
        host.Publish<GhostRace>(null);
        host.Tap = watch.player;
        host.WhileHeld += watch.Controls;
        host.Scenes.Loaded += watch.SceneLoaded;
        host.Overlays.Add(watch);
        host.Scenes.Load(GameScene.Name);
        return watch;
    }

    public bool IsWatching { get; private set; } = true;

    public bool IsPaused => host.Held;

    public float Speed => Speeds[speed];

    public ReplayPlayer Player => player;

    /// <summary>Something more the watcher can do (report a listed run): it sees the window's input first and draws under the banner.</summary>
    public IWatchAction? Action { get; set; }

    void SceneLoaded(string name)
    {
        if (name != GameScene.Name) return;
        host.Scenes.Loaded -= SceneLoaded;
        // The run starts where the recorded one did: same clock, same random sequence.
        host.Clock.Restore(player.Replay.Header.Clock);
        host.Reseed(player.Replay.Header.Seed);
        player.Begin();
    }

    void Controls(InputFrame window)
    {
        if (!IsWatching) return;
        if (player.Divergence is { } reason && !divergenceLogged)
        {
            divergenceLogged = true;
            host.Log.Write($"The replay parted from its recorded run: {reason}");
        }
        // What the action takes (its own panel's keys) is not the watch's. Once the run is over the end panel has the
        // keys, and the action is one of its buttons; its panel, once up, has them again.
        if ((!player.Finished || Action?.PanelOpen == true) && Action?.Controls(host, window) == true) return;
        // Pad B is the back button as everywhere; once the run is over, a click, Enter or pad A leaves too, so a
        // mouse or pad alone is never stuck on the ended run's panel (its buttons belong to the run, not the watcher).
        if (window.WasPressed(Key.Escape) || window.WasPressed(PadButton.FaceRight)) { End(); return; }
        if (player.Finished)
        {
            EndPanel(window);
            return;
        }
        if (window.WasPressed(Key.Space)) host.Held = !host.Held;
        if (window.WasPressed(Key.Left) && speed > 0) SetSpeed(speed - 1);
        if (window.WasPressed(Key.Right) && speed < Speeds.Length - 1) SetSpeed(speed + 1);
    }

    // ---------------- the end panel: Watch again, Report (a listed run), Back ----------------

    const int AgainSlot = 0, ActionSlot = 1, BackSlot = 2;
    const float ButtonWidth = 320, ButtonHeight = 130, ButtonGap = 50;
    int ring = BackSlot;

    bool HasActionButton => Action?.EndLabel is not null;

    internal RectF EndBox
    {
        get
        {
            float width = HasActionButton ? 3 * ButtonWidth + 4 * ButtonGap : 840;
            return new RectF(Canvas.Width / 2f - width / 2, Canvas.Height / 2f - 190, width, 380);
        }
    }

    /// <summary>Where a slot's button lies; Report sits between Watch again and Back when it is offered.</summary>
    internal RectF EndButton(int slot)
    {
        var box = EndBox;
        float y = box.Bottom - 170;
        if (!HasActionButton) return new RectF(slot == AgainSlot ? box.X + 60 : box.Right - 60 - 340, y, 340, ButtonHeight);
        return new RectF(box.X + ButtonGap + slot * (ButtonWidth + ButtonGap), y, ButtonWidth, ButtonHeight);
    }

    bool ActionPressable => Action is { CanOpen: true };

    // The ring starts on Back, so Enter, a pad's A or a click anywhere but on a button leaves, as before the panel.
    void EndPanel(InputFrame window)
    {
        if (ring == ActionSlot && !ActionPressable) ring = BackSlot;
        if (window.WasPressed(Key.Left) || window.WasPressed(PadButton.DpadLeft)) MoveRing(-1);
        else if (window.WasPressed(Key.Right) || window.WasPressed(Key.Tab) || window.WasPressed(PadButton.DpadRight)) MoveRing(1);
        var click = window.PointerPressed ? host.Canvas.WindowToCanvas(window.Pointer) : (Vector2?)null;
        bool onAction = HasActionButton && click is { } c && EndButton(ActionSlot).Contains(c);
        bool again = window.WasPressed(Key.R) || (click is { } a && EndButton(AgainSlot).Contains(a));
        bool pressRing = window.WasPressed(Key.Enter) || window.WasPressed(Key.Space) || window.WasPressed(PadButton.FaceDown);
        if (Action is { } action && (action.KeyPressed(window) || onAction || (pressRing && ring == ActionSlot)))
        {
            // A report already sent (or on its way) presses nothing; a click on it does not leave either.
            action.Open(host);
            return;
        }
        if (again || (pressRing && ring == AgainSlot)) WatchAgain();
        else if (pressRing || window.PointerPressed) End();
    }

    void MoveRing(int step)
    {
        do ring = (ring + step + 3) % 3;
        while (ring == ActionSlot && !ActionPressable);
    }

    /// <summary>Plays the same replay again from its start, in a new watch.</summary>
    public ReplayWatch? Again { get; private set; }

    void WatchAgain()
    {
        var replay = player.Replay;
        var then = ended;
        EndQuietly();
        Again = Start(host, replay, then);
        // The same run: Report (and whether it was sent) goes with it.
        Again.Action = Action;
    }

    void SetSpeed(int index)
    {
        speed = index;
        host.SetFrameRate((int)(60 * Speeds[index]));
    }

    /// <summary>Leaves the replay: the game's own records, input and frame rate come back.</summary>
    public void End()
    {
        if (!IsWatching) return;
        EndQuietly();
        ended?.Invoke();
    }

    void EndQuietly()
    {
        if (!IsWatching) return;
        IsWatching = false;
        host.Held = false;
        host.SetFrameRate(60);
        host.WhileHeld -= Controls;
        host.Scenes.Loaded -= SceneLoaded;
        host.Overlays.Remove(this);
        host.Tap = savedTap;
        host.UseStore(savedStore);
        host.UseRandom(savedRandom);
        // The clock goes on from where the game left it, by the time spent watching, and never back a frame.
        double away = watched.Elapsed.TotalSeconds;
        host.Clock.Restore(savedClock with
        {
            Time = savedClock.Time + away,
            RealTime = savedClock.RealTime + away,
            Frame = Math.Max(savedClock.Frame, host.Clock.Frame),
            TimeScale = 1,
        });
        host.Publish(savedCourse);
        host.Publish(savedRace);
    }

    // ---------------- the banner ----------------

    bool IOverlay.IsOpen => IsWatching;

    bool IOverlay.TakesInput => false;

    void IOverlay.Update(InputFrame input, Canvas canvas, float realSeconds) { }

    void IOverlay.Draw(IPainter painter)
    {
        // Top left, clear of the score in the middle, the pause button and the jump buttons.
        var box = new RectF(20, 16, 760, 176);
        painter.FillRect(box, new Color(10, 12, 20, 200), 16);
        painter.Text(title, new Vector2(box.X + 24, box.Y + 12), 42, Color.White);
        painter.Text(detail, new Vector2(box.X + 24, box.Y + 66), 32, new Color(200, 205, 220));
        string state = player.Divergence is not null ? "Went its own way"
            : player.Finished ? "Replay over"
            : host.Held ? "Paused \u00B7 Space resumes   Esc ends"
            : SpeedText(Speed) + "   Space pause   \u2190 \u2192 speed   Esc ends";
        painter.Text(state, new Vector2(box.X + 24, box.Y + 118), 32, new Color(255, 220, 120));
        // The action (Report) is a button under the banner while the run plays, and one of the end panel's after.
        if (player.Finished)
        {
            DrawEndPanel(painter);
            Action?.DrawPanel(painter);
        }
        else Action?.Draw(painter, new Vector2(box.X, box.Bottom + 16));
    }

    void DrawEndPanel(IPainter painter)
    {
        painter.FillRect(new RectF(0, 0, Canvas.Width, Canvas.Height), new Color(8, 6, 14, 150));
        painter.FillRect(EndBox, new Color(24, 22, 36, 245), 28);
        painter.StrokeRect(EndBox, 3, new Color(255, 255, 255, 40), 28);
        painter.Text("Replay over", new Vector2(EndBox.Center.X, EndBox.Y + 36), 64, new Color(255, 200, 60), TextAlign.Center);
        painter.Text(player.Divergence is not null ? "It went its own way" : detail,
            new Vector2(EndBox.Center.X, EndBox.Y + 120), 36, new Color(200, 205, 220), TextAlign.Center);
        // Hints as the canvas's buttons have them: capitals at least 12 window pixels tall.
        float hintSize = MathF.Max(28f, UIButton.SmallestOnScreen / host.Canvas.Letterbox.Scale);
        DrawButton(painter, EndButton(AgainSlot), "Watch again", "R", new Color(80, 200, 120), ring == AgainSlot, hintSize);
        if (Action is { EndLabel: { } label } action)
            DrawButton(painter, EndButton(ActionSlot), label, action.CanOpen ? action.EndHint : "",
                action.CanOpen ? new Color(200, 120, 40) : new Color(70, 66, 84), ring == ActionSlot, hintSize);
        DrawButton(painter, EndButton(BackSlot), "Back", "Esc", new Color(64, 58, 96), ring == BackSlot, hintSize);
    }

    static void DrawButton(IPainter painter, RectF r, string text, string hint, Color fill, bool ringed, float hintSize)
    {
        painter.FillRect(r, fill, 22);
        if (ringed) Canvas.DrawRing(painter, r, 22);
        painter.Text(text, new Vector2(r.Center.X, r.Y + 14), 44, Color.White, TextAlign.Center);
        painter.Text(hint, new Vector2(r.Center.X, r.Bottom - 12 - hintSize), hintSize, new Color(255, 255, 255, 190), TextAlign.Center);
    }

    static string SpeedText(float s) => s == 0.5f ? "\u00BD\u00D7" : string.Create(CultureInfo.InvariantCulture, $"{s:0}\u00D7");
}

/// <summary>An action offered while a replay is watched, driven by the window's own input (the run's is the recording's).</summary>
public interface IWatchAction
{
    /// <summary>Sees the window's input of the frame (paused frames too); true when it took it, so the watch's own keys do nothing.</summary>
    bool Controls(GameHost host, InputFrame window);

    /// <summary>Draws its button (and panel) from <paramref name="at"/>, under the watch's banner.</summary>
    void Draw(IPainter painter, Vector2 at);

    /// <summary>Its own panel is up: it has the keys, on the end panel too.</summary>
    bool PanelOpen { get; }

    /// <summary>Its button's text on the end panel, or null when it has no button there.</summary>
    string? EndLabel { get; }

    /// <summary>The key shown on its end-panel button.</summary>
    string EndHint { get; }

    /// <summary>Its button would do something now.</summary>
    bool CanOpen { get; }

    /// <summary>Its own key (or pad button) was pressed in <paramref name="window"/>.</summary>
    bool KeyPressed(InputFrame window);

    /// <summary>Opens its panel, as its key would; false when it cannot now.</summary>
    bool Open(GameHost host);

    /// <summary>Draws its panel, when up, over the end panel.</summary>
    void DrawPanel(IPainter painter);
}
