using System.Globalization;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Replays;

/// <summary>
/// Measures, while a replay plays again, what people rarely show: jumps timed to the frame, a timing spread
/// tighter than hands give, a long stretch with no slip, jumps at nothing, and frame times no display gives
/// (slow motion). Each fired signal is one line for the moderator; none changes the verdict or the score.
/// Read after every frame through the run's published controllers; allocates nothing per frame.
/// Lifecycle: one per verification.
/// </summary>
sealed class RunSignals
{
    /// <summary>
    /// Where a jump is best timed: its top, reached this long after the press, meets the shape's middle. The
    /// press adds one physics step of the jump force; gravity then takes the lift away.
    /// </summary>
    public const float IdealLeadSeconds = GameSceneValues.JumpSpeed / GameSceneValues.PlayerMass * GameHost.PhysicsStep / -GameSceneValues.Gravity;

    /// <summary>A press this far from the middle of its window, or a collision, is a slip.</summary>
    public const float SlipSeconds = 0.15f;

    /// <summary>A shape further than this from the player when a jump is pressed is not what the jump answers.</summary>
    public const float NearSeconds = 1f;

    public const int PreciseStreakLimit = 40;
    public const float SpreadFloorSeconds = 0.010f;
    public const int SpreadMinimumJumps = 100;
    public const int NoSlipPointsLimit = 650;
    public const int IdleJumpsMinimum = 50;
    public const float FastestFrameSeconds = 0.0027f;
    public const int SlowStretchFrames = 600;

    // The game draws at most 60 frames a second; a slower display gives longer frames.
    const int GameFrameRate = 60;
    const float BinSeconds = 0.00005f;
    readonly int[] frameTimes = new int[(int)(GameClock.MaxFrameSeconds / BinSeconds) + 2];
    readonly float expectedFrameSeconds;
    readonly int refreshRate;
    long frames;
    int slowStretch, longestSlowStretch;

    readonly LaneWatch red = new(ShapeColour.Red, GameSceneValues.RedRestY), blue = new(ShapeColour.Blue, GameSceneValues.BlueRestY);
    GameSceneController? run;
    bool collided;
    int lastScore, pointsAtSlip, longestNoSlip;
    float secondsSinceSlip, longestNoSlipSeconds;

    int jumps, idleJumps, preciseStreak, longestPreciseStreak;
    double deviationSum, deviationSquares;
    bool failed;

    sealed class LaneWatch(ShapeColour colour, float restY)
    {
        public readonly ShapeColour Colour = colour;
        public readonly float RestY = restY;
        public GameObject? Player;
        public RigidBody? Body;
        public float LastVelocity = -1f;
    }

    public RunSignals(ReplayHeader header)
    {
        refreshRate = header.RefreshRate;
        int rate = refreshRate > 0 ? Math.Min(refreshRate, GameFrameRate) : GameFrameRate;
        expectedFrameSeconds = 1f / rate;
    }

    /// <summary>After each frame the replay played.</summary>
    public void FrameEnded(GameHost host)
    {
        if (failed) return;
        // A fault in measuring must never reject a run: the signals stop, the verdict stands.
        try { Measure(host); }
        catch (Exception e) when (e is not OutOfMemoryException) { failed = true; }
    }

    void Measure(GameHost host)
    {
        float real = host.Clock.UnscaledDeltaTime;
        frames++;
        frameTimes[Math.Min((int)(real / BinSeconds), frameTimes.Length - 1)]++;
        slowStretch = real < expectedFrameSeconds / 2 ? slowStretch + 1 : 0;
        longestSlowStretch = Math.Max(longestSlowStretch, slowStretch);

        var now = host.Find<GameSceneController>();
        if (now is null || now.IsRemoved) return;
        if (now != run) Follow(now);
        float dt = host.Clock.DeltaTime;
        if (!now.isCollide && dt > 0) secondsSinceSlip += dt;
        lastScore = now.score;
        if (now.isCollide && !collided) Slipped();
        collided = now.isCollide;
        if (collided || dt == 0) return;
        Lane(host, red, now, dt);
        Lane(host, blue, now, dt);
        NoteStretch();
    }

    // A new run scene (a restart from the last frame's panel): its players are other objects.
    void Follow(GameSceneController now)
    {
        run = now;
        collided = false;
        Watch(red, now.redPlayer);
        Watch(blue, now.bluePlayer);
    }

    static void Watch(LaneWatch lane, GameObject? player)
    {
        lane.Player = player;
        lane.Body = player?.Get<RigidBody>();
        lane.LastVelocity = -1f;
    }

    void Lane(GameHost host, LaneWatch lane, GameSceneController now, float dt)
    {
        if (lane.Body is null || lane.Player is null) return;
        float v = lane.Body.Velocity.Y;
        // Standing means a vertical speed of exactly 0: a lift is the frame that leaves it.
        bool lifted = lane.LastVelocity == 0f && v > 0f;
        lane.LastVelocity = v;
        if (!lifted || !lane.Player.ActiveInHierarchy) return;
        float eta = NearestJumpEta(host, lane, dt);
        jumps++;
        if (eta > NearSeconds)
        {
            idleJumps++;
            return;
        }
        float deviation = eta - IdealLeadSeconds;
        deviationSum += deviation;
        deviationSquares += (double)deviation * deviation;
        preciseStreak = MathF.Abs(deviation) <= dt ? preciseStreak + 1 : 0;
        longestPreciseStreak = Math.Max(longestPreciseStreak, preciseStreak);
        if (MathF.Abs(deviation) > SlipSeconds) Slipped();
    }

    /// <summary>Seconds from the frame's start until the nearest shape that wants a jump meets the player; beyond <see cref="NearSeconds"/> if none.</summary>
    static float NearestJumpEta(GameHost host, LaneWatch lane, float dt)
    {
        string mine = lane.Player!.Get<SpriteRenderer>()?.Sprite?.Name ?? "";
        float best = float.MaxValue;
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.ActiveInHierarchy) continue;
            var shape = o.Get<SpawnedPrefabController>();
            if (shape is null || shape.IsBursted || ShapeCatalog.Find(o.Tag)?.Colour != lane.Colour) continue;
            var p = o.Position;
            bool air = p.Y > lane.RestY + GameSceneValues.AirLift / 2;
            // Own shapes are caught in the air, foreign ones hopped over on the ground.
            if (air != (o.Tag == mine)) continue;
            float speed = MathF.Max(1f, MathF.Abs(shape.Speed));
            // Positions are the frame's end; the press was read at its start.
            float eta = (p.X - GameSceneValues.PlayerX) / speed + dt;
            if (eta > -SlipSeconds && eta < best) best = eta;
        }
        return best;
    }

    void Slipped()
    {
        NoteStretch();
        pointsAtSlip = lastScore;
        secondsSinceSlip = 0;
    }

    void NoteStretch()
    {
        int points = lastScore - pointsAtSlip;
        if (points <= longestNoSlip) return;
        longestNoSlip = points;
        longestNoSlipSeconds = secondsSinceSlip;
    }

    /// <summary>The jumps measured so far, their mean and spread from the ideal lead, in seconds; for benches.</summary>
    internal (int Jumps, double Mean, double Spread) Timing()
    {
        int n = jumps - idleJumps;
        if (n == 0) return (0, 0, 0);
        double mean = deviationSum / n;
        return (n, mean, Math.Sqrt(Math.Max(0, deviationSquares / n - mean * mean)));
    }

    /// <summary>The most points scored in a row with no slip; for benches.</summary>
    internal int LongestNoSlip => longestNoSlip;

    /// <summary>The median real frame time, in seconds.</summary>
    internal float MedianFrameSeconds()
    {
        long half = (frames + 1) / 2, seen = 0;
        for (int i = 0; i < frameTimes.Length; i++)
        {
            seen += frameTimes[i];
            if (seen >= half) return (i + 0.5f) * BinSeconds;
        }
        return 0;
    }

    /// <summary>One line for every signal that fired, in a fixed order.</summary>
    public IReadOnlyList<string> Fired()
    {
        var fired = new List<string>();
        var c = CultureInfo.InvariantCulture;
        if (longestPreciseStreak >= PreciseStreakLimit)
            fired.Add(string.Create(c, $"{longestPreciseStreak} jumps in a row within 1 frame of ideal"));
        var (n, _, spread) = Timing();
        if (n >= SpreadMinimumJumps && spread < SpreadFloorSeconds)
            fired.Add(string.Create(c, $"jump timing spread {spread * 1000:0.0} ms over {n} jumps, tighter than the {SpreadFloorSeconds * 1000:0} ms hands give"));
        if (longestNoSlip >= NoSlipPointsLimit)
            fired.Add(string.Create(c, $"{longestNoSlip} points in a row with no slip ({longestNoSlipSeconds / 60:0.0} minutes)"));
        if (idleJumps >= IdleJumpsMinimum && idleJumps * 2 >= jumps)
            fired.Add(string.Create(c, $"{idleJumps} of {jumps} jumps with no shape near"));
        float median = MedianFrameSeconds();
        if (frames > 0 && median < FastestFrameSeconds)
            fired.Add(string.Create(c, $"median frame time {median * 1000:0.0} ms: faster than any display (above {1 / FastestFrameSeconds:0} Hz)"));
        if (longestSlowStretch >= SlowStretchFrames)
        {
            string display = refreshRate > 0 ? string.Create(c, $"the {refreshRate} Hz display's") : "a display's";
            fired.Add(string.Create(c, $"{longestSlowStretch} frames in a row shorter than half {display} {expectedFrameSeconds * 1000:0.0} ms: slow motion"));
        }
        if (failed) fired.Add("the run's signals could not be measured to its end");
        return fired;
    }
}
