using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Daily;

/// <summary>The replay a daily run races: published in the host with the course, before the run scene starts.</summary>
public sealed record GhostRace(Replay Replay);

/// <summary>
/// The ghost of a daily run: the replay it races, played again headless in a host of its own (as the verifier
/// plays it), one frame per frame of the live run; its two players drawn as outlines behind everything that
/// moves, its score in the top-left corner, and, where its run ended, a small mark. Draws nothing in an ordinary
/// run, without a race, or while the "hideGhosts" record is 1. It changes nothing the live run reads.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    /// <summary>Behind the shapes (0), the trails (1) and the players (2); above the lanes and grounds.</summary>
    internal const int DrawOrder = -1;
    internal static readonly Vector2 ScoreCenter = new(250, 62);
    const float MarkScale = 0.3f;
    static readonly Color Line = Color.White.WithAlpha(0.6f);

    ReplayRun? ghost;
    GameObject? red, blue, redPlayer, bluePlayer;
    UILabel? scoreText;
    int shownScore = -1;
    bool ended;

    /// <summary>The ghost's own run (tests); null when no ghost is drawn.</summary>
    internal ReplayRun? Ghost => ghost;

    /// <summary>The ghost's players as drawn (tests); null when no ghost is drawn.</summary>
    internal GameObject? RedOutline => red;
    internal GameObject? BlueOutline => blue;
    internal UILabel? ScoreText => scoreText;
    internal bool Ended => ended;

    protected override void Created() => Host.Publish(this);

    protected override void SetUp()
    {
        if (Host.Find<DailyCourse>() is not { } course || Host.Find<GhostRace>() is not { } race || Host.Store.GetInt(RecordKeys.HideGhosts) == 1) return;
        var header = race.Replay.Header;
        // Only a run of this course on this simulation can be raced: any other would part from its recording.
        if (header.SimulationId != SimulationIdentity.Current || DailyCourse.Claimed(header) is not { } raced || !raced.SameAs(course))
        {
            Host.Log.Write($"The ghost of the run of {header.StartedUtc:yyyy-MM-dd HH:mm} is not drawn: it was played on another course or version of the game.");
            return;
        }
        try { ghost = new ReplayRun(race.Replay); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Host.Log.Write($"The ghost could not be started ({e.GetType().Name}: {e.Message}); the run goes on without it.");
            return;
        }
        var run = ghost.Run;
        redPlayer = run?.redPlayer;
        bluePlayer = run?.bluePlayer;
        red = Outline("Red Ghost", header.RedShape, redPlayer);
        blue = Outline("Blue Ghost", header.BlueShape, bluePlayer);
        scoreText = Widgets.Label(Host, "Ghost Score", null, "Ghost 0", ScoreCenter, 44, Line, 420);
        shownScore = 0;
    }

    GameObject Outline(string name, string shapeKey, GameObject? follows)
    {
        var o = Host.CreateObject(name);
        o.LocalScale = new Vector2(ShapeArt.ObjectScale);
        o.Position = follows is null ? Vector3.Zero : follows.Position with { Z = 1 };
        o.Add(new SpriteRenderer { Sprite = ShapeArt.Get(shapeKey), Color = Color.Transparent, OutlineColor = Line, OutlineWidth = 3, Order = DrawOrder });
        return o;
    }

    protected override void Tick()
    {
        if (ghost is null) return;
        var live = Host.Find<GameSceneController>();
        // The ghost keeps the live run's pace: it stands still while the run is paused or over.
        if (live is null || live.IsOver || Clock.TimeScale == 0f) return;
        if (ended)
        {
            // The marks lie on the course where the ghost lost: they scroll away with the shapes.
            if (!live.isCollide) { Scroll(red, live.speed * Clock.DeltaTime); Scroll(blue, live.speed * Clock.DeltaTime); }
            return;
        }
        if (!ghost.Finished)
        {
            // A replay the game cannot play (damaged frames the verifier would refuse) ends the ghost, never the run.
            try { ghost.Step(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Host.Log.Write($"The ghost stopped ({e.GetType().Name}: {e.Message}); the run goes on without it.");
                End();
                return;
            }
        }
        Follow(red, redPlayer);
        Follow(blue, bluePlayer);
        int score = ghost.Run?.score ?? 0;
        if (score != shownScore && scoreText is not null)
        {
            shownScore = score;
            scoreText.Text = "Ghost " + NumberText.Of(score);
        }
        if (ghost.Finished) End();
    }

    static void Scroll(GameObject? mark, float dx)
    {
        if (mark is null || !mark.ActiveSelf) return;
        var p = mark.Position;
        mark.Position = p with { X = p.X + dx };
        if (mark.Position.X < LaneRule.ExitLine) mark.Active = false;
    }

    static void Follow(GameObject? outline, GameObject? player)
    {
        if (outline is not null && player is not null) outline.Position = player.Position with { Z = 1 };
    }

    // Where the ghost lost, its outlines shrink to small marks; its host is no longer needed.
    void End()
    {
        ended = true;
        if (red is not null) red.LocalScale = new Vector2(ShapeArt.ObjectScale * MarkScale);
        if (blue is not null) blue.LocalScale = new Vector2(ShapeArt.ObjectScale * MarkScale);
        if (scoreText is not null) scoreText.Text = "Ghost " + NumberText.Of(shownScore) + " - out";
        ghost?.Dispose();
    }

    protected override void Detached()
    {
        if (!ended) ghost?.Dispose();
    }
}

/// <summary>Starting daily runs: what the menu's entry does once it has the day's course, and what tests and benches call.</summary>
public static class DailyRuns
{
    /// <summary>Makes the next runs of <paramref name="host"/> daily runs on <paramref name="course"/>, racing <paramref name="ghost"/> if given, and starts one.</summary>
    public static void Play(GameHost host, DailyCourse course, Replay? ghost = null)
    {
        host.Publish(course);
        host.Publish(ghost is null ? null : new GhostRace(ghost));
        host.Scenes.Load(GameScene.Name);
    }

    /// <summary>The next runs are ordinary again.</summary>
    public static void Leave(GameHost host)
    {
        host.Publish<DailyCourse>(null);
        host.Publish<GhostRace>(null);
    }

    /// <summary>The player's own best attempt of the course's day, from the replays on disk; null if none can be read.</summary>
    public static Replay? BestOfDay(ReplayFolder folder, DailyCourse course)
    {
        if (folder.BestOfDay(course.Day) is not { } path) return null;
        try
        {
            return ReplayFile.TryRead(File.ReadAllBytes(path), out var replay, out _) && DailyCourse.Claimed(replay!.Header)!.SameAs(course) ? replay : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
