/*
 * Checks how the world renderer maps points, picks a camera, orders sprites and turns them into
 * paint calls. Most tests build a scene with AddCamera and AddSprite on a 1920 by 1080 host, draw
 * the world into a recording painter and read the calls back. Where order matters, a sprite's
 * colour serves as its identity, since the calls carry no names. The sort is also run directly on
 * arrays, against a LINQ ordering, and one test measures allocation with a painter that records
 * nothing.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Rendering;

public class WorldRendererTests
{
    /// <summary>
    /// One unit wide and centred on the origin, so its edges lie 0.5 from the object's position
    /// before scaling; the expected corners and the off-screen case rely on this.
    /// </summary>
    static readonly Sprite Square = new("square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);

    static GameObject AddCamera(GameHost host, float x = 0, float y = 0, float halfHeight = 6f, Color? background = null)
    {
        var o = host.CreateObject("camera");
        o.Position = new Vector3(x, y, -10);
        var cam = o.Add<Camera>();
        cam.HalfHeight = halfHeight;
        if (background is { } b) cam.Background = b;
        return o;
    }

    static SpriteRenderer AddSprite(GameHost host, string name, Vector3 at, Color color, int order = 0)
    {
        var o = host.CreateObject(name);
        o.Position = at;
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = Square;
        sr.Color = color;
        sr.Order = order;
        return sr;
    }

    /// <summary>
    /// Scale is 1080 / (2 × half height): 90 px per unit at 6, 180 at 3. The camera's point lands
    /// at (960, 540) and canvas y grows downwards. For world (0, 0) and camera (0.5, -1): x = 960 -
    /// 0.5 × 90 = 915, y = 540 - 1 × 90 = 450.
    /// </summary>
    [Theory]
    // world x, y, camera x, y, half height -> canvas x, y
    [InlineData(0, 0, 0, 0, 6, 960, 540)]
    [InlineData(1, 1, 0, 0, 6, 1050, 450)]
    [InlineData(-8, -3, 0, 0, 6, 240, 810)]
    [InlineData(2, 0, 2, 0, 6, 960, 540)]
    [InlineData(0, 0, 0.5f, -1, 6, 915, 450)]
    [InlineData(1, 0, 0, 0, 3, 1140, 540)]
    public void World_points_map_onto_the_canvas_through_the_camera(float wx, float wy, float cx, float cy, float half, float ex, float ey)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host, cx, cy, half);

        var canvas = host.World.WorldToCanvas(new Vector2(wx, wy));

        Assert.Equal(ex, canvas.X, 3);
        Assert.Equal(ey, canvas.Y, 3);
        var back = host.World.CanvasToWorld(canvas);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Frame_clears_with_the_first_active_camera_background()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        // The inactive camera is created first, so choosing by creation order alone would clear
        // with the wrong colour.
        var off = AddCamera(host, background: new Color(1, 2, 3));
        off.Active = false;
        AddCamera(host, background: new Color(9, 8, 7));
        var painter = new RecordingPainter();

        host.World.Draw(painter);

        Assert.Equal(new PaintCall(PaintKind.Clear, new Color(9, 8, 7)), painter.Calls[0]);
    }

    [Fact]
    public void Sprites_sort_by_order_then_depth_then_creation()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        // names as colours' red channel, so the fill calls tell which sprite drew
        AddSprite(host, "late order", new Vector3(0, 0, 0), new Color(1, 0, 0), order: 2);
        AddSprite(host, "near", new Vector3(0, 0, -1), new Color(2, 0, 0));
        AddSprite(host, "far", new Vector3(0, 0, 5), new Color(3, 0, 0));
        AddSprite(host, "first of ties", new Vector3(0, 0, 0), new Color(4, 0, 0));
        AddSprite(host, "second of ties", new Vector3(0, 0, 0), new Color(5, 0, 0));
        var child = AddSprite(host, "behind everything", new Vector3(0, 0, 0), new Color(6, 0, 0), order: -1);
        // The parent is drawn last and this child first: a sprite's own order counts, not its
        // place in the hierarchy.
        child.GameObject.SetParent(host.Find("late order"));
        var painter = new RecordingPainter();

        host.World.Draw(painter);

        var drawn = painter.OfKind(PaintKind.FillTriangles).Select(c => (int)c.Color.R).ToArray();
        // Order -1 gives 6. Within order 0 the larger z is farther from the camera and goes first:
        // 3 at z 5, then 4 and 5 tied at z 0 in creation order, then 2 at z -1. Order 2 puts 1 on
        // top.
        Assert.Equal([6, 3, 4, 5, 2, 1], drawn);
    }

    [Fact]
    public void A_sprite_is_placed_turned_and_scaled_by_its_object()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        var sr = AddSprite(host, "box", new Vector3(2, 1, 0), Color.White);
        sr.GameObject.LocalScale = new Vector2(2, 1);
        sr.GameObject.LocalRotation = 90;
        var painter = new RecordingPainter();

        host.World.Draw(painter);

        // local corner (0.5, 0.5) → scaled (1, 0.5) → turned 90° (-0.5, 1) → world (1.5, 2)
        var outline = painter.OfKind(PaintKind.Polyline).Single();
        // That is canvas (1095, 360): world y is subtracted because the canvas runs downwards.
        var expected = new Vector2(960 + 1.5f * 90, 540 - 2 * 90);
        Assert.Contains(outline.Points, p => Vector2.Distance(p, expected) < 0.01f);
        Assert.True(outline.Closed);
        var fill = painter.OfKind(PaintKind.FillTriangles).Single();
        Assert.Equal(Square.Fill.Length, fill.Points.Length);
    }

    [Fact]
    public void Outline_defaults_to_a_darker_tint_and_a_ring_outlines_its_hole()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        var ringPoints = Enumerable.Range(0, 12).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 12), MathF.Sin(i * MathF.Tau / 12)) * 0.5f).ToArray();
        // The second outline is the hole, at 0.6 × 0.5 = 0.3 units.
        var ring = new Sprite("ring", ringPoints, ringPoints.Select(p => p * 0.6f).ToArray());
        var o = host.CreateObject("ring");
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = ring;
        sr.Color = new Color(200, 100, 50, 128);
        var painter = new RecordingPainter();

        host.World.Draw(painter);

        var lines = painter.OfKind(PaintKind.Polyline).ToList();
        Assert.Equal(2, lines.Count);
        // Each colour channel is multiplied by 0.6 (200 to 120, 100 to 60, 50 to 30), while alpha
        // stays 128.
        Assert.All(lines, l => Assert.Equal(new Color(120, 60, 30, 128), l.Color));
        // The hole's outline is the second polyline. Its first point lies on the x axis, so the
        // largest x gives the full radius: 0.3 × 90 = 27.
        Assert.Equal(27, lines[1].Points.Max(p => p.X) - 960, 1); // inner radius 0.3 units at 90 px per unit
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("renderer disabled")]
    [InlineData("no sprite")]
    [InlineData("off screen")]
    public void Hidden_sprites_are_not_drawn(string how)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        var sr = AddSprite(host, "s", Vector3.Zero, Color.White);
        // The parent is there in each case, so the cases differ only by the one change made in the
        // switch.
        var parent = host.CreateObject("parent");
        sr.GameObject.SetParent(parent);
        switch (how)
        {
            case "object inactive": sr.GameObject.Active = false; break;
            case "parent inactive": parent.Active = false; break;
            case "renderer disabled": sr.Enabled = false; break;
            case "no sprite": sr.Sprite = null; break;
            // The view reaches 6 × 1920 / 1080 ≈ 10.67 units to each side; at x = 13 the square's
            // left edge is at 12.5, wholly outside.
            case "off screen": sr.GameObject.Position = new Vector3(13, 0, 0); break;
        }
        var painter = new RecordingPainter();

        host.World.Draw(painter);

        Assert.Single(painter.Calls); // the clear
    }

    [Fact]
    public void Drawing_allocates_nothing_once_warm()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        for (int i = 0; i < 40; i++)
            AddSprite(host, "s" + i, new Vector3(i % 10 - 5, i / 10 - 2, i % 3), new Color((byte)i, 0, 0), order: i % 4);
        var ps = host.CreateObject("trail").Add<ParticleSystem>();
        ps.Looping = true;
        ps.Rate = 60;
        ps.Play();
        // A recording painter would allocate for its own list and spoil the measurement.
        var painter = new NullPainter();
        // Warm-up frames let one-time costs, such as compiling methods and creating buffers, fall
        // before the first reading.
        for (int i = 0; i < 10; i++) { host.Step(); host.World.Draw(painter); }

        // Counts the current thread's allocations only; work moved to another thread would escape
        // this check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { host.Step(); host.World.Draw(painter); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: the measured frames must have had live particles to update
        // and draw.
        Assert.True(ps.AliveCount > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Besides the empty and single lists, several sizes sit at or beside a power of two (15, 16,
    /// 17, 33, 4097), where a sort working in blocks or runs has to handle a short remainder.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(33)]
    [InlineData(100)]
    [InlineData(1000)]
    [InlineData(4097)]
    public void The_draw_order_sort_is_a_stable_sort_by_order_then_depth_then_creation(int count)
    {
        // Seeding with the count gives each case the same items on every run.
        var random = new Random(count);
        // Few orders and depths, so they tie often; every fourth item ties on everything with the one before it,
        // and only its place in the list tells them apart: a stable sort keeps them as gathered.
        var items = new WorldRenderer.DrawItem[count];
        // Index 3 copies item 2, 7 copies 6, and so on; i % 4 == 3 cannot hold below 3, so items[i
        // - 1] exists. The copy gets a new renderer so that the two can be told apart afterwards.
        for (int i = 0; i < count; i++)
            items[i] = i % 4 == 3
                ? items[i - 1] with { Sprite = new SpriteRenderer() }
                : new WorldRenderer.DrawItem(new SpriteRenderer(), null, random.Next(-1, 3), random.Next(0, 3), random.Next(0, 1 << 20));
        var expected = items.Select((item, at) => (item, at)).OrderBy(p => p.item.Order).ThenByDescending(p => p.item.Z)
            .ThenBy(p => p.item.Sequence).ThenBy(p => p.at).Select(p => p.item.Sprite).ToArray();

        // The result is read from the first array, so the sorted items must end up there, not in
        // the second one.
        WorldRenderer.SortByDrawOrder(items, new WorldRenderer.DrawItem[count], count);

        Assert.Equal(expected, items.Select(item => item.Sprite));
    }

    [Fact]
    public void Every_renderer_and_particle_system_of_a_host_has_a_creation_number_of_its_own_so_no_two_tie()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var numbers = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            // Sprites and particle systems take turns, so a separate counter for each kind would
            // produce equal numbers and fail the distinct count.
            numbers.Add(AddSprite(host, "s" + i, Vector3.Zero, new Color(1, 0, 0)).Sequence);
            numbers.Add(host.CreateObject("p" + i).Add<ParticleSystem>().Sequence);
        }
        host.World.SceneUnloaded(); // a new scene counts its particles' seeds from 1 again, not this
        numbers.Add(AddSprite(host, "later", Vector3.Zero, new Color(1, 0, 0)).Sequence);

        Assert.Equal(numbers.Count, numbers.Distinct().Count());
    }

    [Fact]
    public void More_sprites_than_the_first_buffer_holds_draw_in_order_frame_after_frame()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        AddCamera(host);
        var sprites = new List<SpriteRenderer>();
        // Red and green together hold the index, as one byte stops at 255: sprite 299 is (43, 1).
        // Orders and depths form only 21 combinations for 300 sprites, so creation order decides
        // many ties.
        for (int i = 0; i < 300; i++)
            sprites.Add(AddSprite(host, "s" + i, new Vector3(0, 0, i % 7), new Color((byte)(i & 255), (byte)(i >> 8), 0), order: i % 3));
        var expected = sprites.OrderBy(s => s.Order).ThenByDescending(s => s.GameObject.Position.Z).ThenBy(s => s.Sequence)
            .Select(s => (s.Color.R, s.Color.G)).ToArray();

        // The scene stays the same between draws, so whatever the renderer keeps from one frame
        // must not change the next one's order. A new painter each time keeps the calls of frames
        // apart.
        for (int frame = 0; frame < 3; frame++)
        {
            var painter = new RecordingPainter();
            host.World.Draw(painter);
            Assert.Equal(expected, painter.OfKind(PaintKind.FillTriangles).Select(c => (c.Color.R, c.Color.G)));
        }
    }
}
