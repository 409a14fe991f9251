using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Run;

namespace Tarnwick.Replays;

/// <summary>A hash of what decides the run from here on: a replay carries one every second, so a verifier can say where it parted.</summary>
static class RunState
{
    public static uint Hash(GameHost host)
    {
        uint h = Fnv.Start;
        h = Fnv.Add(h, BitConverter.SingleToUInt32Bits(host.Clock.Time));
        h = Fnv.Add(h, BitConverter.SingleToUInt32Bits(host.Clock.TimeScale));
        var run = host.Find<GameSceneController>();
        if (run is null) return h;
        h = Fnv.Add(h, (uint)run.score);
        h = Fnv.Add(h, BitConverter.SingleToUInt32Bits(run.speed));
        h = Fnv.Add(h, run.isCollide ? 1u : 0u);
        h = Body(h, run.redPlayer);
        h = Body(h, run.bluePlayer);
        h = Fnv.Add(h, Fnv.Add(Fnv.Start, run.redKey));
        h = Fnv.Add(h, Fnv.Add(Fnv.Start, run.blueKey));
        return h;
    }

    static uint Body(uint h, GameObject? player)
    {
        if (player is null) return Fnv.Add(h, 0);
        h = Fnv.Add(h, BitConverter.SingleToUInt32Bits(player.Position.Y));
        var rb = player.Get<RigidBody>();
        return rb is null ? h : Fnv.Add(h, BitConverter.SingleToUInt32Bits(rb.Velocity.Y));
    }
}
