using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.GameSceneValues;

namespace Tarnwick.Replays;

/// <summary>
/// Names the simulation a replay was played on: a version number, raised by hand whenever the code that decides
/// a run changes, and a fingerprint of the values that decide it (tuning, steps, shapes and their outlines, and
/// the run screen's controls, whose rectangles decide whether a recorded press hits a pad), so that changing one
/// of those refuses old replays by itself. A replay of another simulation is refused plainly
/// instead of diverging somewhere in the middle.
/// </summary>
public static class SimulationIdentity
{
    /// <summary>Raise when anything that decides a run changes in a way the fingerprint does not see.</summary>
    // 2: the jump pads act when the pointer goes down.
    public const int Version = 2;

    public static string Current { get; } = $"tarnwick-run/{Version}/{Fingerprint():x8}";

    /// <param name="alterRunScreen">Changes the built run screen before it is read (tests).</param>
    internal static uint Fingerprint(Action<GameHost>? alterRunScreen = null)
    {
        var w = new ByteWriter(16 * 1024);
        foreach (float f in (float[])[V.StartSpeed, V.MaxSpeed, V.SpeedIncreasingDelay, V.SpeedIncreasingAmount, V.RedSpawnDelay,
            V.BlueSpawnDelay, V.SpawnX, V.Gravity, V.PlayerMass, V.JumpSpeed, V.ShakingDuration, V.PlayerX, V.RedGroundTop,
            V.BlueGroundTop, V.GroundThickness, V.ShapeHalf, V.AirLift, GameHost.PhysicsStep, GameClock.MaxFrameSeconds,
            LaneRule.PassLine, LaneRule.CollisionLine, LaneRule.ExitLine,
            ShapeArt.ObjectScale, ShapeInfo.RingColliderRadius,
            V.FirstSpeedStepBound, V.SecondSpeedStepBound, V.SpawnDelayFloor, V.SpawnDelayCutAbove, V.SpawnDelayCut, V.PanelArmingTime])
            w.Float(f);
        foreach (int i in (int[])[V.AdDisplayDelay, V.PoolSize, PhysicsWorld.MaxStepsPerFrame, FrameCodec.CheckpointEvery, ReplayFile.FormatVersion,
            V.FirstSpeedStepScore, V.SecondSpeedStepScore, V.SpawnRows, RecordKeys.SpawnListLength, Canvas.Width, Canvas.Height])
            w.VarInt(i);
        WriteRunScreen(w, alterRunScreen);
        foreach (var shape in ShapeCatalog.All)
        {
            w.String(shape.Key);
            w.VarInt((int)shape.Colour);
            w.VarInt((int)shape.Form);
            w.VarInt((int)shape.PlayerCollider);
            var sprite = ShapeArt.Of(shape);
            foreach (var p in sprite.Outline) { w.Float(p.X); w.Float(p.Y); }
            foreach (var p in sprite.Hole ?? []) { w.Float(p.X); w.Float(p.Y); }
        }
        return Fnv.Add(Fnv.Start, w.Written);
    }

    // The run screen as it is built, every control of it, shown or not: where a press lands, which control is on
    // top, what it takes and when. Read from the screen itself, so that a control moved or added counts.
    static void WriteRunScreen(ByteWriter w, Action<GameHost>? alter)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            Log = ReplayVerifier.DiscardLog.Instance,
            Store = new MemoryPreferences(),
            Random = new SeededRandom(1),
            Reachability = static () => false,
            Offline = true,
            Width = Canvas.Width,
            Height = Canvas.Height,
            CacheFolder = "",
        });
        host.Scenes.Register(RunScreenName, static h =>
            GameSceneUILayout.Build(h, h.CreateObject(LaneRule.RedPlayerName), h.CreateObject(LaneRule.BluePlayerName), h.CreateObject("GameSceneController")));
        host.Scenes.LoadNow(RunScreenName);
        alter?.Invoke(host);
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++) WriteControls(w, roots[i]);
    }

    const string RunScreenName = "Run screen";

    static void WriteControls(ByteWriter w, GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement e || !e.BlocksPointer && e is not UIButton) continue;
            w.String(o.Name);
            w.VarInt(o.ActiveSelf ? 1 : 0);
            var r = e.CanvasRect;
            w.Float(r.X); w.Float(r.Y); w.Float(r.Width); w.Float(r.Height);
            w.VarInt(e.Layer);
            w.VarInt((e.BlocksPointer ? 1 : 0) | (e.BlocksKeys ? 2 : 0));
            w.Float(e.ArmingTime);
            if (e is not UIButton b) continue;
            w.VarInt((b.ClicksOnPress ? 1 : 0) | (b.Interactable ? 2 : 0) | (b.Focusable ? 4 : 0) | (b.DefaultFocus ? 8 : 0));
            w.VarInt(b.Keys.Count);
            foreach (var k in b.Keys) w.VarInt((int)k);
            w.VarInt(b.PadButtons.Count);
            foreach (var p in b.PadButtons) w.VarInt((int)p);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) WriteControls(w, children[i]);
    }
}
