/*
 * Feeds pointer, key and pad input to a headless host and counts the clicks that buttons receive.
 * Simple cases queue input on host.Script and then step the host; cases that depend on the exact
 * frame pass the pointer's state through Feed. Counter is attached to a button before any input,
 * and Clicks reads the result. Together the cases cover the mapping from window to canvas, what
 * makes up a click, which element is hit, and panels that hold input back.
 */
using Tarnwick.Platform.Hosting;
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using static Tarnwick.Tests.Platform.UI.UiFixture;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class CanvasPointerTests
{
    /// <summary>
    /// Most buttons here use this centre and size, so they cover 200 to 400 across and 150 to 250
    /// down on the canvas.
    /// </summary>
    static readonly Vector2 Centre = new(300, 200);
    static readonly Vector2 Size = new(200, 100);

    /// <summary>
    /// The scale is the smaller of width/1920 and height/1080, and what is left over is split into
    /// two equal bars. For 1000x1000, x is 300 * 0.5208 = 156.25 and y is 218.75 + 200 * 0.5208 =
    /// 322.9.
    /// </summary>
    [Theory]
    // window size, the button centre (canvas 300, 200) in window pixels worked out by hand
    [InlineData(1920, 1080, 300, 200)]
    [InlineData(1280, 720, 200, 133.3f)]
    [InlineData(2560, 1080, 620, 200)]       // pillarbox: 320 px bars left and right
    [InlineData(1000, 1000, 156.25f, 322.9f)] // letterbox: scale 0.5208, 218.75 px bars above and below
    public void A_click_at_the_mapped_centre_presses_the_button(int w, int h, float x, float y)
    {
        using var host = TestHost.Create(width: w, height: h, seed: 42);
        var button = Button(host, "b", Centre, Size);
        Counter(button);

        host.Script.Click(new Vector2(x, y));
        host.Step();

        Assert.Equal(1, Clicks(button));
        // Compared as whole numbers, because the window positions above are rounded.
        Assert.Equal(Centre.X, host.Canvas.Pointer.X, 0);
        Assert.Equal(Centre.Y, host.Canvas.Pointer.Y, 0);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    public void A_hidden_parent_blocks_the_click(int w, int h)
    {
        using var host = TestHost.Create(width: w, height: h, seed: 42);
        var panel = host.CreateObject("panel");
        var button = Button(host, "b", Centre, Size, panel);
        Counter(button);
        panel.Active = false;

        // Mapped through the canvas, so the click lands on the button's place in every window size
        // and only the inactive parent can explain a miss.
        host.Script.Click(host.Canvas.CanvasToWindow(Centre));
        host.Step();

        Assert.Equal(0, Clicks(button));
    }

    [Theory]
    // a button that reaches past the canvas edge (slid half out); the click lands on the bar next to it
    [InlineData(2560, 1080, 100, 540)]  // left pillar
    [InlineData(1000, 1000, 60, 100)]   // top bar
    public void A_click_on_a_bar_misses_even_where_a_button_reaches(int w, int h, float x, float y)
    {
        using var host = TestHost.Create(width: w, height: h, seed: 42);
        var edge = host.CreateObject("edge").Add<UIButton>();
        // The button covers -600 to 600 across and -600 to 1680 down. The click at (100, 540) in
        // the 2560 wide window maps to x = 100 - 320 = -220: inside the button but off the canvas,
        // so the bar itself must reject it.
        edge.Position = new Vector2(-600, -600);
        edge.Size = new Vector2(1200, 2280);
        Counter(edge);

        host.Script.Click(new Vector2(x, y));
        host.Step();

        Assert.Equal(0, Clicks(edge));
        Assert.False(host.Canvas.PointerOnCanvas);
    }

    /// <summary>
    /// What counts is where the press began and where the release happens. Leaving the button and
    /// coming back in between keeps the press, while hiding the button, or a frame with the pointer
    /// up and no release, forgets it.
    /// </summary>
    [Theory]
    [InlineData("press in, release in", 1)]
    [InlineData("press in, hold in, release in", 1)]
    [InlineData("press in, release out", 0)]
    [InlineData("press out, release in", 0)]
    [InlineData("press in, hold out, release in", 1)]
    [InlineData("press in, hide, release in", 0)]
    [InlineData("press in, lost, release in", 0)]
    // one frame may hold both: a quick click (released at the end), or a release and a new press (held at the end)
    [InlineData("quick in", 1)]
    [InlineData("quick in, quick in", 2)]
    [InlineData("quick out", 0)]
    [InlineData("press in, release and press in, release in", 2)]
    [InlineData("press out, release and press in, release in", 1)]
    public void A_click_is_a_press_and_a_release_inside(string script, int expected)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var button = Button(host, "b", Centre, Size);
        Counter(button);
        Play(host, button, script);

        Assert.Equal(expected, Clicks(button));
    }

    [Theory]
    [InlineData("press in", 1)]                     // acts with the pointer still down
    [InlineData("press in, hold in, release in", 1)] // and not again at the release
    [InlineData("press in, release out", 1)]
    [InlineData("press out, release in", 0)]
    [InlineData("quick in", 1)]
    [InlineData("quick in, quick in", 2)]
    [InlineData("press in, release and press in, release in", 2)]
    public void A_button_that_clicks_on_press_acts_once_when_the_pointer_goes_down_on_it(string script, int expected)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var button = Button(host, "b", Centre, Size);
        // With this set the release plays no part: "press in, release out" gives 1 here and 0 in
        // the test above.
        button.ClicksOnPress = true;
        Counter(button);
        Play(host, button, script);

        Assert.Equal(expected, Clicks(button));
    }

    /// <summary>
    /// Each part of the script is one Feed call. The pressed and released flags say what happened
    /// during the frame, and down says how it ended. The words must match a case exactly, as any
    /// other is passed over without a frame.
    /// </summary>
    static void Play(HeadlessHost host, UIButton button, string script)
    {
        var inside = Centre;
        var outside = new Vector2(900, 900);
        foreach (var step in script.Split(", "))
        {
            switch (step)
            {
                case "press in": Feed(host, inside, down: true, pressed: true); break;
                case "press out": Feed(host, outside, down: true, pressed: true); break;
                case "hold in": Feed(host, inside, down: true); break;
                case "hold out": Feed(host, outside, down: true); break;
                case "release in": Feed(host, inside, released: true); break;
                case "release out": Feed(host, outside, released: true); break;
                // The button is active again before the next step, so a release that follows lands
                // on a visible button; a count of 0 then shows that the press itself was
                // forgotten.
                case "hide": button.GameObject.Active = false; Feed(host, inside, down: true); button.GameObject.Active = true; break;
                case "quick in": Feed(host, inside, pressed: true, released: true); break;
                case "quick out": Feed(host, outside, pressed: true, released: true); break;
                // Down at the end means the release came first and the new press after it: the
                // frame completes one click and starts another.
                case "release and press in": Feed(host, inside, down: true, pressed: true, released: true); break;
                case "lost": Feed(host, inside); break; // a frame with the button up and no release seen
            }
        }
    }

    [Fact]
    public void The_topmost_button_takes_the_press_and_panels_shield_what_is_under_them()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var below = Button(host, "below", Centre, Size);
        // Same place and same layer as the first button, so the one created later lies on top.
        var above = Button(host, "above", Centre, Size);
        Counter(below);
        Counter(above);

        host.Script.Click(Centre);
        host.Step();
        Assert.Equal((0, 1), (Clicks(below), Clicks(above)));

        below.Layer = 1; // a higher layer draws later and is hit first
        host.Script.Click(Centre);
        host.Step();
        Assert.Equal((1, 1), (Clicks(below), Clicks(above)));

        // The panel covers the whole canvas above both buttons. It has no click of its own but
        // still takes the hit, so the counts stay as they were.
        var panel = host.CreateObject("panel").Add<UIImage>();
        panel.Layer = 2;
        panel.Place(new Vector2(960, 540), new Vector2(1920, 1080));
        host.Script.Click(Centre);
        host.Step();
        Assert.Equal((1, 1), (Clicks(below), Clicks(above)));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_but_still_covers_the_one_below()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var below = Button(host, "below", Centre, Size);
        var above = Button(host, "above", Centre, Size);
        Counter(below);
        Counter(above);
        above.Interactable = false;

        host.Script.Click(Centre);
        host.Step();

        Assert.Equal((0, 0), (Clicks(below), Clicks(above)));
    }

    [Fact]
    public void Child_positions_are_relative_to_the_parent_element()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var panel = host.CreateObject("panel").Add<UIImage>();
        panel.Position = new Vector2(1000, 500);
        panel.Size = new Vector2(400, 400);
        var holder = host.CreateObject("holder", panel.GameObject); // no element: passes the parent's origin on
        var button = Button(host, "b", new Vector2(100, 50), new Vector2(80, 40), holder);
        Counter(button);

        // The button is placed by its centre, the panel by its corner: 1000 + 100 - 80/2 = 1060
        // and 500 + 50 - 40/2 = 530.
        Assert.Equal(new Tarnwick.Platform.Rendering.RectF(1060, 530, 80, 40), button.CanvasRect);
        host.Script.Click(new Vector2(1100, 550));
        host.Step();
        Assert.Equal(1, Clicks(button));
    }

    /// <summary>
    /// Builds a panel over the whole canvas with one button on it, exactly where the tests put a
    /// button underneath. The button is a child of the panel, so it lies above it and can be
    /// reached by pointer or by the Y key.
    /// </summary>
    static UIButton ModalWithButton(HeadlessHost host, float arming)
    {
        var dim = host.CreateObject("dim").Add<UIImage>();
        dim.BlocksKeys = true;
        dim.ArmingTime = arming;
        dim.Layer = 5;
        dim.Place(new Vector2(960, 540), new Vector2(1920, 1080));
        var onTop = Button(host, "on top", Centre, Size, dim.GameObject);
        onTop.Keys.Add(Key.Y);
        Counter(onTop);
        return onTop;
    }

    [Fact]
    public void A_press_that_began_before_a_panel_opened_clicks_nothing_when_released()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var under = Button(host, "under", Centre, Size);
        Counter(under);
        // The press starts on the lower button, then the panel opens under a pointer that is still
        // down. The release is over the new button, which never saw the press, and the old one is
        // covered, so neither may click.
        Feed(host, Centre, down: true, pressed: true);
        var onTop = ModalWithButton(host, arming: 0);
        Feed(host, Centre, down: true);
        Feed(host, Centre, released: true);
        Assert.Equal((0, 0), (Clicks(under), Clicks(onTop)));

        Feed(host, Centre, pressed: true, released: true); // a press after it opened counts
        Assert.Equal((0, 1), (Clicks(under), Clicks(onTop)));
    }

    [Fact]
    public void A_panel_that_arms_takes_no_key_pad_or_pointer_press_until_it_has()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var onTop = ModalWithButton(host, arming: 0.25f);
        onTop.PadButtons.Add(PadButton.FaceDown);
        // This step and the 12 below make 13 frames, about 0.22 s, still short of the 0.25 s of
        // arming.
        host.Step();
        for (int frame = 0; frame < 12; frame++) // 0.2 s at 60 frames a second
        {
            // Key, pad and pointer take turns, so each is tried four times while the panel is
            // arming.
            if (frame % 3 == 0) host.Script.Press(Key.Y);
            if (frame % 3 == 1) host.Script.Press(PadButton.FaceDown);
            if (frame % 3 == 2) host.Script.Click(host.Canvas.CanvasToWindow(Centre));
            host.Step();
        }
        Assert.Equal(0, Clicks(onTop));

        // Brings the total to 17 frames, about 0.28 s, so the panel has armed. The key and the
        // click then go into separate frames and count as two.
        host.Step(4);
        host.Script.Press(Key.Y);
        host.Step();
        host.Script.Click(host.Canvas.CanvasToWindow(Centre));
        host.Step();
        Assert.Equal(2, Clicks(onTop));
    }
}
