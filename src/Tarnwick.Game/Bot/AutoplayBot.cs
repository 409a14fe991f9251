using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Rendering;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Online;
using Tarnwick.Shared;

namespace Tarnwick.Bot;

/// <summary>
/// Plays the run through the keyboard, like a person: it looks at the shapes on each lane and
/// presses the lanes' jump keys; it declines continuations, closes every ad as soon as it may,
/// and restarts a second after game over (every fifth time it goes home instead).
/// The menu half is in the other file of this class.
/// </summary>
public sealed partial class AutoplayBot
{
    // Jump this long before a shape reaches the player: the middle of the time a jump spends high enough.
    const float LeadSeconds = 0.37f;
    const float RestartAfterSeconds = 1f;

    readonly GameHost host;
    readonly SeededRandom rng;
    readonly Lane red = new(), blue = new();
    GameSceneController? endedRun;
    double overSince;
    bool restarted;
    Key leaveKey;

    // What the bot has made of the next shape on a lane: which one, and how well it will time it.
    sealed class Lane
    {
        public GameObject? Target;
        public float TimingError;
    }

    /// <summary>
    /// <paramref name="slip"/> is the chance that the bot misjudges a shape badly, as people do;
    /// its own random source keeps the game's shared one untouched, so runs repeat for a seed.
    /// </summary>
    public AutoplayBot(GameHost host, long seed = 1, float slip = 0.03f)
    {
        this.host = host;
        rng = new SeededRandom(seed ^ 0x5EED);
        Slip = slip;
        // The bot needs no lesson: its runs play from the first shape on.
        if (!host.Store.HasKey(RecordKeys.FirstRunTaught)) host.Store.SetInt(RecordKeys.FirstRunTaught, 1);
        host.InputPolled += Act;
        // Its runs say they are a bot's, so that a leaderboard can keep them apart from people's.
        if (ReplayRecorder.Of(host) is { } recorder) recorder.PlayedByBot = true;
    }

    public float Slip { get; }

    /// <summary>How widely ordinary timing errors spread, in seconds (uniform, centred); benches and tests only.</summary>
    internal float TimingSpread { get; init; } = 0.12f;

    /// <summary>How long before a shape arrives the bot means to jump, in seconds; benches and tests only.</summary>
    internal float Lead { get; init; } = LeadSeconds;

    /// <summary>Runs the bot has ended and left, by a restart or by going home.</summary>
    public int RunsFinished { get; private set; }

    /// <summary>Final score of every run the bot has seen end, oldest first.</summary>
    public List<int> FinalScores { get; } = new(256);

    public void Detach()
    {
        host.InputPolled -= Act;
        if (ReplayRecorder.Of(host) is { } recorder) recorder.PlayedByBot = false;
    }

    void Act(InputFrame input)
    {
        // An ad covers whatever scene is loaded and takes every key: nothing else can be done meanwhile.
        if (host.Overlays.Top is { } overlay)
        {
            if (overlay is FullScreenAdOverlay ad && MayClose(ad)) input.SetKey(Key.Escape, true, true);
            else if (overlay is SignInView signIn && OnlineGameServices.Of(host)?.SignInScreen == signIn) NameTheAccount(signIn, input);
            return;
        }
        if (ActInMenu(input)) return;

        var ui = GameSceneUIController.instance;
        var run = GameSceneController.Instance;
        if (ui is null || run is null || ui.IsRemoved) return;

        if (ui.WatchAdToContinuePanel is { ActiveInHierarchy: true })
        {
            input.SetKey(GameSceneKeys.Decline, true, true);
            return;
        }
        if (ui.gameOverPanel is { ActiveInHierarchy: true })
        {
            // Each run is counted once, however many frames its panel stays up.
            if (endedRun != run)
            {
                endedRun = run;
                overSince = host.Clock.RealTime;
                FinalScores.Add(run.score);
            }
            if (host.Clock.RealTime - overSince >= RestartAfterSeconds && (restarted || TicketReady()))
            {
                if (!restarted)
                {
                    // Every fifth game goes home, so the menu is played through as well.
                    leaveKey = RunsFinished % HomeEvery == HomeEvery - 1 ? GameSceneKeys.HomeKeys.Key : GameSceneKeys.Restart;
                    RunsFinished++;
                    restarted = true;
                }
                // Pressed until the panel goes, in case a frame's press did not land.
                input.SetKey(leaveKey, true, true);
            }
            return;
        }
        restarted = false;
        if (run.isCollide || host.Clock.TimeScale == 0) return;

        if (ShouldPress(run.redPlayer, ShapeColour.Red, GameSceneValues.RedRestY, run.speed, red)) input.SetKey(ui.keys.RedJump.Key, true, true);
        if (ShouldPress(run.bluePlayer, ShapeColour.Blue, GameSceneValues.BlueRestY, run.speed, blue)) input.SetKey(ui.keys.BlueJump.Key, true, true);
    }

    // A rewarded ad is watched to its reward, so a continuation it pays for is not thrown away.
    static bool MayClose(FullScreenAdOverlay ad) =>
        ad.CanClose && (ad.Unit is not RewardedUnit || ad.RewardGranted);

    bool ShouldPress(GameObject? player, ShapeColour colour, float restY, float runSpeed, Lane lane)
    {
        if (player is null || !player.ActiveInHierarchy) return false;
        string mine = player.Get<SpriteRenderer>()?.Sprite?.Name ?? "";
        var body = player.Get<Platform.Physics.RigidBody>();
        if (body is null) return false;
        bool standing = body.Velocity.Y == 0f;

        // The nearest shape on this lane that has not gone by yet.
        GameObject? next = null;
        SpawnedPrefabController? nextShape = null;
        float nextX = float.MaxValue;
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.ActiveInHierarchy) continue;
            var shape = o.Get<SpawnedPrefabController>();
            if (shape is null || shape.IsBursted) continue;
            // A shape belongs to the lane it was spawned on, which its colour tells; rows of the two lanes lie close.
            if (ShapeCatalog.Find(o.Tag)?.Colour != colour) continue;
            var p = o.Position;
            if (p.X < GameSceneValues.PlayerX - 0.9f || p.X >= nextX) continue;
            next = o;
            nextShape = shape;
            nextX = p.X;
        }
        if (next is null || nextShape is null) return false;
        if (next != lane.Target)
        {
            lane.Target = next;
            // Usually a small timing error; now and then a bad one.
            lane.TimingError = rng.Value() < Slip ? 0.25f + 0.2f * rng.Value() : (rng.Value() - 0.5f) * TimingSpread;
        }

        bool air = next.Position.Y > restY + GameSceneValues.AirLift / 2;
        bool matching = next.Tag == mine;
        bool needUp = matching == air; // catch own shapes in the air, hop over foreign ones on the ground
        float shapeSpeed = nextShape.Speed;
        float speed = MathF.Max(1f, MathF.Abs(shapeSpeed == 0 ? runSpeed : shapeSpeed));
        float eta = (nextX - GameSceneValues.PlayerX) / speed - lane.TimingError;

        if (needUp) return standing && eta <= Lead && eta > 0.05f;
        // Must be down when it arrives: push down if still up and it is close.
        return !standing && body.Velocity.Y > -5f && eta <= 0.3f && player.Position.Y > restY + 0.4f;
    }
}
