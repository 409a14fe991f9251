/*
 * Finds what a headless host allocates per step by building up from an empty scene to the game's
 * lanes and players, so that a rise between two probes points at what was added. Each probe gets a
 * host of its own, is measured first and is then stepped again under an AllocListener that names
 * the types. The autoplay scenario runs last.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

static class AllocProbe
{
    public static void Run()
    {
        Probe("empty host", _ => { });
        Probe("static ground only", h =>
        {
            var g = h.CreateObject("g");
            g.Add(new RigidBody { Kind = BodyKind.Static });
            g.Add(new BoxCollider { Size = new Vector2(20, 1) });
        });
        Probe("one falling body, no ground", h =>
        {
            var b = h.CreateObject("b");
            b.Add(new RigidBody());
            b.Add(new CircleCollider());
        });
        Probe("one body resting on ground", h =>
        {
            var g = h.CreateObject("g");
            g.Add(new RigidBody { Kind = BodyKind.Static });
            g.Add(new BoxCollider { Size = new Vector2(20, 1) });
            var b = h.CreateObject("b");
            b.Position = new Vector3(0, 1, 0);
            b.Add(new RigidBody());
            b.Add(new CircleCollider());
        });
        Probe("lanes and players", Tarnwick.Scenes.GameScene.BuildLanesAndPlayers);
        GameScenarios.AutoplayAllocations();
    }

    /// <summary>
    /// Prints the twelve types sampled most; the numbers count samples, not allocations.
    /// </summary>
    public static void Report(AllocListener listener)
    {
        lock (listener.ByType)
            foreach (var (type, n) in listener.ByType.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"    {n,5} × {type}");
    }

    static void Probe(string name, Action<GameHost> build)
    {
        using var host = TestHost.Create();
        host.Scenes.Register("s", build);
        host.Scenes.LoadNow("s");
        Measure.Run(name, host.Step, 600, 20_000);
        // The listener starts only after the measurement, so its own event handling and strings
        // stay out of those figures.
        using var listener = new AllocListener();
        host.Step(20_000);
        // Events may still arrive while the table is sorted, so the lock is held until printing
        // ends.
        lock (listener.ByType)
            foreach (var (type, n) in listener.ByType.OrderByDescending(kv => kv.Value).Take(6)) Console.WriteLine($"    {n,5} × {type}");
    }
}
