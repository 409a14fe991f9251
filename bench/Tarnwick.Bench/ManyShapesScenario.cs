using System.Diagnostics;
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// The lanes and the two players at rest, with 1×, 10× and 100× the usual two live moving shapes of
/// every kind, built as the run builds them, scrolling through each other and past the players.
/// Reports frames/s, µs and bytes per frame of the whole headless frame (drawing into a null painter
/// included), then the drawing and the physics steps of a frame timed on their own.
/// </summary>
static class ManyShapesScenario
{
    const int Usual = 2;

    public static void Run()
    {
        double baseline = 0;
        foreach (int factor in new[] { 1, 10, 100 })
        {
            var (us, bytes, drawUs, physicsUs) = Measure(Usual * factor);
            if (factor == 1) baseline = us;
            Console.WriteLine($"many shapes, {Usual * factor,3} live ({factor,3}x): {1e6 / us,8:F0} frames/s, {us,7:F1} µs/frame, {us / baseline,6:F1}x the {Usual}-shape cost, {bytes,5:F1} bytes/frame; drawing alone {drawUs,6:F1} µs, physics alone {physicsUs,6:F1} µs");
        }
    }

    static (double us, double bytes, double drawUs, double physicsUs) Measure(int count)
    {
        using var host = TestHost.Create(log: new MemoryLog { Keep = false }, seed: 3);
        host.Scenes.Register("Lanes", GameScene.BuildLanesAndPlayers);
        host.Scenes.LoadNow("Lanes");
        var shapes = ShapeCatalog.All.ToArray();
        for (int i = 0; i < count; i++)
        {
            var shape = shapes[i % shapes.Length];
            var o = host.CreateObject(shape.Key);
            bool red = shape.Colour == ShapeColour.Red;
            float y = (red ? GameSceneValues.RedRestY : GameSceneValues.BlueRestY) + (i / shapes.Length % 2) * 2.5f;
            o.Position = new Vector3(-11f + 22f * i / count, y, 0);
            o.LocalScale = new Vector2(ShapeArt.ObjectScale);
            o.Add(new SpriteRenderer { Sprite = ShapeArt.Of(shape), OutlineWidth = 5 });
            o.Add(new RigidBody { Kind = BodyKind.Kinematic });
            GameScene.AddShapeTrigger(o, shape);
            o.Add(new Scroller());
        }
        // Long enough for tiered compilation to settle on optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(100);
        int frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 2) { host.Step(50); frames += 50; }
        double us = sw.Elapsed.TotalMicroseconds / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        // The frame's drawing on its own, into the same null painter: the rest of the frame is the step.
        int draws = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 1) { for (int i = 0; i < 50; i++) host.Draw(host.Painter); draws += 50; }
        double drawUs = sw.Elapsed.TotalMicroseconds / draws;

        // And a frame's physics steps on their own (short: nothing brings the shapes back meanwhile).
        int advances = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 0.3) { host.Physics.Advance(1f / 60f); advances++; }
        return (us, bytes, drawUs, sw.Elapsed.TotalMicroseconds / advances);
    }

    // Moves left at a run's speed and comes back in on the right, so the lane never empties.
    sealed class Scroller : Behaviour
    {
        RigidBody? body;
        protected internal override void SetUp() => body = GameObject.Get<RigidBody>();
        protected internal override void Tick()
        {
            if (GameObject.Position.X < -11.5f) GameObject.Position = GameObject.Position with { X = 11.5f };
            body!.Velocity = new Vector2(-8f, 0);
        }
    }
}
