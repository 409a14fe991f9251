using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Run;

namespace Tarnwick.Replays;

/// <summary>A hash of what decides the run from here on: a replay carries one every second, so a verifier can say where it parted.</summary>
static class RunState
{
    public static uint Hash(GameHost host)
    {
        uint h = 2166136261;
        h = Mix(h, BitConverter.SingleToUInt32Bits(host.Clock.Time));
        h = Mix(h, BitConverter.SingleToUInt32Bits(host.Clock.TimeScale));
        var run = GameSceneController.Instance;
        if (run is null) return h;
        h = Mix(h, (uint)run.score);
        h = Mix(h, BitConverter.SingleToUInt32Bits(run.speed));
        h = Mix(h, run.isCollide ? 1u : 0u);
        h = Body(h, run.redPlayer);
        h = Body(h, run.bluePlayer);
        h = Mix(h, Text(run.redKey));
        h = Mix(h, Text(run.blueKey));
        return h;
    }

    static uint Body(uint h, GameObject? player)
    {
        if (player is null) return Mix(h, 0);
        h = Mix(h, BitConverter.SingleToUInt32Bits(player.Position.Y));
        var rb = player.Get<RigidBody>();
        return rb is null ? h : Mix(h, BitConverter.SingleToUInt32Bits(rb.Velocity.Y));
    }

    // string.GetHashCode differs per process: the keys are hashed here by their characters.
    static uint Text(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = Mix(h, c);
        return h;
    }

    static uint Mix(uint h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= 16777619;
        }
        return h;
    }
}
