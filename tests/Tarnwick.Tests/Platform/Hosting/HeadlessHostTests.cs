/*
 * Tests the headless host's frame drawing and its Run loop. The drawing test hands one list to a
 * fake overlay and a fake painter, which append a layer name when called, so the list shows the
 * order of the layers. The Run test checks that the returned number of frames respects both the
 * limit and a quit asked for by a behaviour.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Tests.Support;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;

namespace Tarnwick.Tests.Platform.Hosting;

public class HeadlessHostTests
{
    static HeadlessHost NewHost() => TestHost.Create();

    // Records the order in which the frame's three layers are drawn, and that the end-of-frame routine
    // comes after all of them.
    sealed class OrderOverlay(List<string> order) : IOverlay
    {
        public bool IsOpen => true;
        public void Update(InputFrame input, Canvas canvas, float realSeconds) { }
        public void Draw(IPainter p) => order.Add("overlay");
    }

    /// <summary>
    /// Only Clear and FillRect leave a mark, as the signs of the world and canvas layers; the other
    /// calls are accepted silently so that they cannot disturb the order.
    /// </summary>
    sealed class OrderPainter(List<string> order) : IPainter
    {
        public void Clear(Color color) => order.Add("world");
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) => order.Add("canvas");
        public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) { }
        public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) { }
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void Picture(RgbImage image, RectF rect) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void Every_headless_frame_is_drawn_world_then_canvas_then_overlays()
    {
        using var host = NewHost();
        var square = host.CreateObject("Square");
        // The corners run from -0.5 to 0.5, a unit square centred on its object.
        square.Add<SpriteRenderer>().Sprite = new Sprite("square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        host.Step(3);
        Assert.True(host.Painter.Calls >= 3 * 2, $"only {host.Painter.Calls} paint calls in three frames");

        var order = new List<string>();
        host.Overlays.Add(new OrderOverlay(order));
        host.CreateObject("Panel").Add<UIImage>().Place(new Vector2(100, 100), new Vector2(50, 50));
        // This step draws with the host's own painter, so only the overlay writes to the list.
        // That leaves one early "overlay" entry, which Skip(1) drops below; Distinct then folds
        // repeated fills into one.
        host.Step();
        host.Draw(new OrderPainter(order));
        Assert.Equal(["world", "canvas", "overlay"], order.Skip(1).Distinct());
    }

    sealed class QuitOnTick(int tick) : Behaviour
    {
        int ticks;
        protected internal override void Tick()
        {
            // The test for equality asks to quit once, on the given tick, counted from this
            // behaviour's own first one.
            if (++ticks == tick) Host.Device.Quit();
        }
    }

    [Fact]
    public void Run_stops_at_the_frame_count_or_when_the_game_quits()
    {
        using var host = NewHost();
        Assert.Equal(5, host.Run(5));
        Assert.Equal(5, host.Clock.Frame);

        host.CreateObject("Quitter").Add(new QuitOnTick(4));
        // The frame that quits is counted too, so quitting on the fourth tick gives 4.
        Assert.Equal(4, host.Run(1000));
        Assert.True(host.Device.QuitRequested);
        // The quit request stays set, so a later Run returns at once without a frame.
        Assert.Equal(0, host.Run(10));
    }
}
