using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Physics;

// STUB: to be replaced by the Aether-backed world.
public sealed class PhysicsWorld
{
    readonly GameHost host;
    float accumulator;

    internal PhysicsWorld(GameHost host) => this.host = host;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public long StepCount { get; private set; }

    internal void Advance(float dt)
    {
        accumulator += dt;
        int steps = 0;
        while (accumulator >= GameHost.PhysicsStep && steps < 8)
        {
            accumulator -= GameHost.PhysicsStep;
            steps++;
            StepCount++;
        }
        if (steps == 8) accumulator = 0;
        _ = host;
    }
}
