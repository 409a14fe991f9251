/*
 * Checks what the canvas paints, without a window: a test builds objects on a headless host, calls
 * Canvas.Draw with a RecordingPainter and reads back the recorded calls. Drawing order is read
 * from the red channel, where the Image helper puts a number for each picture. The other tests
 * compare positions, colours and text sizes with values worked out from the layout. Pointer state
 * needs a Step before Draw, while changed properties are expected in the very next Draw.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using static Tarnwick.Tests.Platform.UI.UiFixture;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// The tag goes into the red channel, so a recorded rectangle can be traced back to its image
    /// by colour alone.
    /// </summary>
    static UIImage Image(GameHost host, string name, byte tag, GameObject? parent = null, int layer = 0)
    {
        var i = host.CreateObject(name, parent).Add<UIImage>();
        i.Color = new Color(tag, 0, 0);
        i.Layer = layer;
        return i;
    }

    [Fact]
    public void Parents_draw_before_children_and_layers_order_siblings()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var a = Image(host, "a", 1);
        Image(host, "a child", 2, a.GameObject);
        var top = Image(host, "top", 3, layer: 5);
        Image(host, "top child low", 4, top.GameObject, layer: 1);
        Image(host, "top child lower", 5, top.GameObject, layer: -1);
        Image(host, "b", 6);
        Image(host, "hidden", 7).GameObject.Active = false;
        var painter = new RecordingPainter();

        host.Canvas.Draw(painter);

        var order = painter.OfKind(PaintKind.FillRect).Select(c => (int)c.Color.R).ToArray();
        // In layer 0, a (1), its child (2) and b (6) follow in order of creation; top (3) has
        // layer 5 and comes last with its children. Layers count among siblings alone: the child
        // with layer -1 (5) precedes the one with layer 1 (4), yet neither goes below its parent.
        Assert.Equal([1, 2, 6, 3, 5, 4], order);
    }

    // The canvas keeps its drawing order while the scene stands still; each change must show in the next picture.
    [Fact]
    public void Each_change_between_two_pictures_shows_in_the_second()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var a = Image(host, "a", 1);
        var b = Image(host, "b", 2);
        var c = Image(host, "c", 3);
        var hidden = Image(host, "hidden", 4);
        hidden.GameObject.Active = false;
        // An object with nothing to draw, created before the first picture. The image it gets
        // later must take this place in the order.
        var bare = host.CreateObject("bare");
        // The painter is new for each picture, so whatever carries over from one to the next is
        // kept by the canvas.
        int[] Picture()
        {
            var painter = new RecordingPainter();
            host.Canvas.Draw(painter);
            return painter.OfKind(PaintKind.FillRect).Select(x => (int)x.Color.R).ToArray();
        }
        Assert.Equal([1, 2, 3], Picture());
        // Nothing has changed since the last picture, so this one covers the reuse of the kept
        // order.
        Assert.Equal([1, 2, 3], Picture());

        a.Layer = 1;
        hidden.GameObject.Active = true;
        // Layer 1 sends a (1) to the end, and the image now shown (4) appears at its place by
        // creation, after c.
        Assert.Equal([2, 3, 4, 1], Picture());

        c.GameObject.SetParent(b.GameObject); // drawn right after its parent now, and below the shown one
        // Takes away b's image but not its object, so the child c must still be drawn, in b's
        // place.
        b.GameObject.Remove(b);
        var late = bare.Add(new UIImage { Color = new Color(5, 0, 0) });
        Assert.Equal([3, 4, 5, 1], Picture());

        // Destroying takes 4 out for good, and layer 2 lifts the late image (5) above a, which has
        // layer 1. That leaves 3, 1, 5.
        hidden.GameObject.Destroy();
        late.Layer = 2;
        Assert.Equal([3, 1, 5], Picture());
    }

    /// <summary>
    /// The label spans x from 100 to 500, so the anchor is its left edge, its middle (100 + 400 / 2
    /// = 300) or its right edge.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 100)]
    [InlineData(TextAlign.Center, 300)]
    [InlineData(TextAlign.Right, 500)]
    public void Labels_anchor_their_text_by_alignment_and_centre_it_vertically(TextAlign align, float x)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var label = host.CreateObject("score").Add<UILabel>();
        label.Position = new Vector2(100, 50);
        label.Size = new Vector2(400, 100);
        label.FontSize = 40;
        label.Align = align;
        label.Text = "12";
        var painter = new RecordingPainter();

        host.Canvas.Draw(painter);

        var text = painter.OfKind(PaintKind.Text).Single();
        Assert.Equal("12", text.Text);
        Assert.Equal(align, text.Align);
        // The label spans y from 50 to 150 with its middle at 100. Half the font size above that
        // gives 100 - 20 = 80, so At marks the top of the text.
        Assert.Equal(new Vector2(x, 80), text.At);
    }

    [Fact]
    public void Buttons_show_their_text_and_key_hint_and_light_up_under_the_pointer()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var jump = Button(host, "jump", new Vector2(300, 900), new Vector2(240, 160));
        jump.Text = "JUMP";
        jump.KeyHint = "W / ↑";
        jump.Color = new Color(200, 40, 40);
        var painter = new RecordingPainter();

        host.Step();
        host.Canvas.Draw(painter);
        var idle = painter.OfKind(PaintKind.FillRect).Single().Color;
        Assert.Equal(["JUMP", "W / ↑"], painter.Texts);
        Assert.Equal(jump.Color, idle);

        // The pointer takes effect with the next Step; drawing alone would still show the idle
        // button.
        host.Script.MovePointer(new Vector2(300, 900));
        host.Step();
        // Without the reset the first picture's calls would still be there, and Single would fail
        // on two rectangles.
        painter.Reset();
        host.Canvas.Draw(painter);
        var hover = painter.OfKind(PaintKind.FillRect).Single().Color;
        Assert.True(jump.IsHovered);
        Assert.True(hover.G > idle.G);

        // No Step follows: Draw must look at Interactable itself. The fading shows as a lower
        // alpha.
        jump.Interactable = false;
        painter.Reset();
        host.Canvas.Draw(painter);
        Assert.True(painter.OfKind(PaintKind.FillRect).Single().Color.A < idle.A);
    }

    [Fact]
    public void An_image_with_a_sprite_fits_the_shape_into_its_rectangle()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        // One unit across in both directions, so the scale of the drawn shape can be read directly
        // from its width in pixels.
        var diamond = new Sprite("diamond", [new(0, -0.5f), new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0)]);
        var tile = host.CreateObject("tile").Add<UIImage>();
        tile.Position = new Vector2(100, 100);
        tile.Size = new Vector2(200, 100);
        tile.Sprite = diamond;
        tile.Color = new Color(0, 0, 255, 128);
        var painter = new RecordingPainter();

        host.Canvas.Draw(painter);

        var fill = painter.OfKind(PaintKind.FillTriangles).Single();
        Assert.Equal(tile.Color, fill.Color);
        // aspect kept: the 1-unit shape becomes 100 px across, centred at (200, 150); its top is up
        Assert.Equal(100, fill.Points.Max(p => p.X) - fill.Points.Min(p => p.X), 2);
        // The rectangle is 200 by 100, so the smaller side sets the scale at 100. Half of that
        // above the centre (200, 150) puts the tip at (200, 100).
        Assert.Contains(fill.Points, p => Vector2.Distance(p, new Vector2(200, 100)) < 0.01f);
    }

    /// <summary>
    /// At size 40 a character measures 22 and the box is 400 wide. "short" needs 110 and keeps its
    /// size. The second text has 46 characters and needs 1012, which would call for size 15.8, so
    /// it stops at 24. The third has 26 and needs 572, which gives about 27.97.
    /// </summary>
    [Theory]
    [InlineData("short", 40, 40)]                                                        // fits: as asked
    [InlineData("a line of text far too wide for its little box", 40, 24)]              // the floor
    [InlineData("a bit too wide for the box", 40, 40 * 400 / (26 * 40 * 0.55f))]        // just enough smaller
    public void Text_too_wide_for_its_label_is_drawn_smaller_down_to_a_floor(string text, float size, float drawn)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var label = host.CreateObject("l").Add(new UILabel { Text = text, FontSize = size });
        label.Place(new Vector2(500, 500), new Vector2(400, 60));
        var painter = new RecordingPainter(); // measures 0.55 of the size per character
        host.Canvas.Draw(painter);
        Assert.Equal(drawn, painter.OfKind(PaintKind.Text).Single().Size, 0.01f);
    }

    /// <summary>
    /// The window size matters because the limit applies after scaling. With a canvas of 1920 by
    /// 1080, a window 800 wide scales by about 0.417, so a hint must be 2.4 times as large on the
    /// canvas; at 320 wide it is 6 times.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 44, true)]
    [InlineData(1280, 720, 36, true)]   // drawn larger in canvas pixels, so its capitals are 12 on screen
    [InlineData(800, 600, 64, true)]
    [InlineData(800, 600, 52, false)]   // no room for a hint that big beside so small a button text: left out
    [InlineData(320, 180, 64, false)]
    public void A_key_hint_has_capitals_at_least_12_window_pixels_tall_or_is_not_drawn(int w, int h, float fontSize, bool shown)
    {
        using var host = TestHost.Create(width: w, height: h, seed: 42);
        var b = Button(host, "b", new Vector2(960, 540), new Vector2(300, 120));
        b.Text = "Go";
        b.FontSize = fontSize;
        b.KeyHint = "Esc";
        var painter = new RecordingPainter();
        host.Canvas.Draw(painter);
        var hint = painter.OfKind(PaintKind.Text).Where(c => c.Text == "Esc").ToList();
        Assert.Equal(shown, hint.Count == 1);
        // Size is in canvas pixels; multiplied by the letterbox scale it becomes window pixels,
        // the unit of the limit. The small allowance is for float rounding.
        foreach (var c in hint) Assert.True(c.Size * host.Canvas.Letterbox.Scale >= UIButton.SmallestOnScreen - 0.01f, $"{c.Size * host.Canvas.Letterbox.Scale} px");
    }

    [Theory]
    [InlineData(800, 600, false)]  // one button too small for its hint: none of the panel's hints is drawn
    [InlineData(1920, 1080, true)]
    public void A_panel_shows_all_its_hints_or_none(int w, int h, bool shown)
    {
        using var host = TestHost.Create(width: w, height: h, seed: 42);
        var big = Button(host, "big", new Vector2(600, 540), new Vector2(400, 160));
        big.FontSize = 64;
        big.KeyHint = "R";
        var small = Button(host, "small", new Vector2(1200, 540), new Vector2(200, 80));
        small.FontSize = 36;
        small.KeyHint = "Q";
        // A panel above with its own buttons decides alone.
        var modal = host.CreateObject("modal").Add(new UIImage { BlocksKeys = true });
        modal.Place(new Vector2(960, 900), new Vector2(800, 300));
        // Same size and font as "big", so its hint showing at 800 by 600 means that "R" is missing
        // there because of "small" and not for want of room.
        var ok = Button(host, "ok", new Vector2(960, 900), new Vector2(400, 160), modal.GameObject);
        ok.FontSize = 64;
        ok.KeyHint = "Enter";
        var painter = new RecordingPainter();
        host.Canvas.Draw(painter);
        var texts = painter.Texts.ToList();
        Assert.Equal(shown, texts.Contains("R"));
        Assert.Equal(shown, texts.Contains("Q"));
        Assert.Contains("Enter", texts);
    }
}
