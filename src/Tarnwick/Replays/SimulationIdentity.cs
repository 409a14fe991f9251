using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Run;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.GameSceneValues;

namespace Tarnwick.Replays;

/// <summary>
/// Names the simulation a replay was played on: a version number, raised by hand whenever the code that decides
/// a run changes, and a fingerprint of the values that decide it (tuning, steps, shapes and their outlines), so
/// that changing one of those refuses old replays by itself. A replay of another simulation is refused plainly
/// instead of diverging somewhere in the middle.
/// </summary>
public static class SimulationIdentity
{
    /// <summary>Raise when anything that decides a run changes in a way the fingerprint does not see.</summary>
    // 2: the jump pads act when the pointer goes down.
    public const int Version = 2;

    public static string Current { get; } = $"tarnwick-run/{Version}/{Fingerprint():x8}";

    static uint Fingerprint()
    {
        var w = new ByteWriter(16 * 1024);
        foreach (float f in (float[])[V.StartSpeed, V.MaxSpeed, V.SpeedIncreasingDelay, V.SpeedIncreasingAmount, V.RedSpawnDelay,
            V.BlueSpawnDelay, V.SpawnX, V.Gravity, V.PlayerMass, V.JumpSpeed, V.ShakingDuration, V.PlayerX, V.RedGroundTop,
            V.BlueGroundTop, V.GroundThickness, V.ShapeHalf, V.AirLift, GameHost.PhysicsStep, GameClock.MaxFrameSeconds,
            LaneRule.PassLine, LaneRule.CollisionLine, LaneRule.ExitLine,
            ShapeArt.ObjectScale, ShapeInfo.RingColliderRadius])
            w.Float(f);
        foreach (int i in (int[])[V.AdDisplayDelay, V.PoolSize, PhysicsWorld.MaxStepsPerFrame, FrameCodec.CheckpointEvery, ReplayFile.FormatVersion])
            w.VarInt(i);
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
        uint h = 2166136261;
        foreach (byte b in w.Written)
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }
}
