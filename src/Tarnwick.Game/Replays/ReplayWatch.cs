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
        // Pad B is the back button as everywhere; once the run is over, a click, Enter or pad A leaves too, so a
        // mouse or pad alone is never stuck on the ended run's panel (its buttons belong to the run, not the watcher).
        bool leave = window.WasPressed(Key.Escape) || window.WasPressed(PadButton.FaceRight)
            || (player.Finished && (window.PointerPressed || window.WasPressed(Key.Enter) || window.WasPressed(PadButton.FaceDown)));
        if (leave) { End(); return; }
        if (window.WasPressed(Key.Space)) host.Held = !host.Held;
        if (window.WasPressed(Key.Left) && speed > 0) SetSpeed(speed - 1);
        if (window.WasPressed(Key.Right) && speed < Speeds.Length - 1) SetSpeed(speed + 1);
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
        ended?.Invoke();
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
        string state = player.Divergence is not null ? "Went its own way   Esc or a click leaves"
            : player.Finished ? "Replay over   Esc or a click leaves"
            : (host.Held ? "Paused" : SpeedText(Speed)) + "   Space pause   \u2190 \u2192 speed   Esc ends";
        painter.Text(state, new Vector2(box.X + 24, box.Y + 118), 32, new Color(255, 220, 120));
    }

    static string SpeedText(float s) => s == 0.5f ? "\u00BD\u00D7" : string.Create(CultureInfo.InvariantCulture, $"{s:0}\u00D7");
}
