using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// A busy run-like frame: 60 sprites, two looping trails, a burst, a dozen buttons and labels, drawn
/// through a painter that draws nothing. Reports bytes allocated and time per frame (the whole headless frame).
/// </summary>
static class DrawingScenario
{
    public static void Run(int frames = 3000)
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("camera");
        cam.Position = new Vector3(0, 0, -10);
        cam.Add<Camera>();
        var square = new Sprite("square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        for (int i = 0; i < 60; i++)
        {
            var o = host.CreateObject("shape" + i);
            o.Position = new Vector3(i % 20 - 10, i / 20 * 2 - 2, 0);
            var sr = o.Add<SpriteRenderer>();
            sr.Sprite = square;
            sr.Order = i % 3;
        }
        for (int i = 0; i < 2; i++)
        {
            var trail = host.CreateObject("trail" + i).Add<ParticleSystem>();
            trail.Looping = true;
            trail.Rate = 60;
            trail.BurstCount = 0;
            trail.Play();
        }
        var burst = host.CreateObject("burst").Add<ParticleSystem>();
        burst.BurstCount = 40;
        for (int i = 0; i < 12; i++)
        {
            var b = host.CreateObject("button" + i).Add<UIButton>();
            b.Place(new Vector2(150 + i * 140, 950), new Vector2(120, 100));
            b.Text = "B" + i;
            b.KeyHint = "K";
            var l = host.CreateObject("label" + i).Add<UILabel>();
            l.Place(new Vector2(150 + i * 140, 100), new Vector2(120, 60));
            l.Text = "L" + i;
        }
        // The host's own frame draws the world, the canvas and the overlays into its null painter.
        void Frame(int i)
        {
            if (i % 60 == 0) burst.Play();
            host.Step();
        }
        int frame = 0;
        Measure.Run("drawing 60 sprites, particles and 24 widgets", n =>
        {
            for (int k = 0; k < n; k++) Frame(frame++);
        }, 30_000, frames); // long enough a warm-up that tiered compilation has settled on optimised code
    }
}
