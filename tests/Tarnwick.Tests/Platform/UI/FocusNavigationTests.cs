/*
 * Drives keyboard, gamepad and pointer focus on a headless canvas, frame by frame. Grid builds six
 * buttons with click counters, and Feed sends one pointer position and optional keys; the focus is
 * then read from Canvas.FocusedButton and presses from Clicks. A test must feed a frame before it
 * looks at the focus, because the canvas chooses one while handling a frame. The pointer is part
 * of the input as well: it stays at Away, clear of the buttons, unless hovering is what the test
 * is about.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.UI;
using static Tarnwick.Tests.Platform.UI.UiFixture;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class FocusNavigationTests
{
    /// <summary>
    /// Near the bottom right corner, outside all the buttons used here, so that the pointer cannot
    /// light one up or move the focus.
    /// </summary>
    static readonly Vector2 Away = new(1900, 1060);

    // A 3×2 grid of buttons: a b c / d e f, 300 px apart.
    static (HeadlessHost host, UIButton[] grid) Grid()
    {
        // The caller takes over the host and has to dispose it; the tests do so through a second
        // variable, as a deconstructed tuple cannot be declared with using.
        var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        host.Canvas.KeyboardNavigation = true;
        var grid = new UIButton[6];
        for (int i = 0; i < 6; i++)
        {
            // The remainder gives the column and the quotient the row: i = 4 is "e", in column 1
            // of row 1, at (900, 700).
            grid[i] = Button(host, "abcdef"[i].ToString(), new Vector2(600 + i % 3 * 300, 400 + i / 3 * 300), new Vector2(200, 120));
            Counter(grid[i]);
        }
        return (host, grid);
    }

    /// <summary>
    /// Feeds one frame in which the key is both held and newly pressed. Shift is held without being
    /// new, as when it went down earlier.
    /// </summary>
    static void Key1(HeadlessHost host, Key key, bool shift = false) =>
        Feed(host, Away, more: f => { f.SetKey(key, true, true); if (shift) f.SetKey(Key.LeftShift, true, false); });

    /// <summary>
    /// Each case starts at "a". Down, Right, Up goes a, d, e, b, which shows that a move starts
    /// from the button focused last.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "b")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right }, "c")] // stops at the edge
    [InlineData(new[] { Key.Down }, "d")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Up }, "b")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "d")]        // reading order, then the next row
    [InlineData(new[] { Key.Left }, "a")]
    public void Arrows_and_tab_move_the_focus(Key[] keys, string expected)
    {
        var (host, _) = Grid();
        using var _h = host;
        // A first frame without keys lets the canvas pick its starting button; otherwise the first
        // key would meet no focus.
        Feed(host, Away);
        Assert.Equal("a", host.Canvas.FocusedButton!.GameObject.Name); // the first one, with no default marked
        foreach (var k in keys) Key1(host, k);
        Assert.Equal(expected, host.Canvas.FocusedButton!.GameObject.Name);
    }

    [Fact]
    public void Shift_tab_wraps_backwards_and_enter_or_space_presses_the_focused_button_only()
    {
        var (host, grid) = Grid();
        using var _h = host;
        Feed(host, Away);
        Key1(host, Key.Tab, shift: true);
        // Tab order is a ring, so going back from "a" lands on "f", whereas the arrows stop at the
        // edge.
        Assert.Same(grid[5], host.Canvas.FocusedButton);
        Key1(host, Key.Enter);
        Key1(host, Key.Space);
        Feed(host, Away, more: f => f.SetPad(PadButton.FaceDown, true, true));
        // One click each from Enter, Space and the pad's lower face button.
        Assert.Equal(3, Clicks(grid[5]));
        Assert.All(grid.Take(5), b => Assert.Equal(0, Clicks(b)));
    }

    [Fact]
    public void The_default_takes_the_focus_and_a_modal_keeps_it_above()
    {
        var (host, grid) = Grid();
        using var _h = host;
        // Set before the first frame, so the default is there when the canvas first looks for a
        // focus.
        grid[4].DefaultFocus = true;
        Feed(host, Away);
        Assert.Same(grid[4], host.Canvas.FocusedButton);

        // BlocksKeys is what confines the focus to this panel's own buttons; the grid below stays
        // active.
        var modal = host.CreateObject("modal").Add(new UIImage { BlocksKeys = true });
        modal.Place(new Vector2(960, 540), new Vector2(1920, 1080));
        var ok = Button(host, "ok", new Vector2(960, 900), new Vector2(200, 100), modal.GameObject);
        Counter(ok);
        Feed(host, Away);
        Assert.Same(ok, host.Canvas.FocusedButton);
        Key1(host, Key.Up);
        Key1(host, Key.Left);
        Assert.Same(ok, host.Canvas.FocusedButton); // nothing under the modal can be reached
        Key1(host, Key.Enter);
        Assert.Equal(1, Clicks(ok));

        // With the panel hidden the grid can be reached again, and the focus must be back on "e".
        modal.GameObject.Active = false;
        Feed(host, Away);
        Assert.Same(grid[4], host.Canvas.FocusedButton);
    }

    [Fact]
    public void Hover_moves_the_focus_and_buttons_off_the_canvas_are_skipped()
    {
        var (host, grid) = Grid();
        using var _h = host;
        // The button is 200 wide, so at x = -400 it lies wholly outside the canvas while still
        // being active.
        grid[1].Position = new Vector2(-400, 340); // slid off the canvas
        grid[1].Keys.Add(Key.X);
        Feed(host, Away);
        Key1(host, Key.Right);
        // Right from "a" passes over "b", which would be next, and reaches "c".
        Assert.Same(grid[2], host.Canvas.FocusedButton);
        Key1(host, Key.X);
        Assert.Equal(0, Clicks(grid[1])); // an off-canvas button takes no keys either

        // Feed takes window coordinates, so the button's centre has to be converted from canvas
        // ones.
        Feed(host, host.Canvas.CanvasToWindow(grid[3].CanvasRect.Center));
        Assert.Same(grid[3], host.Canvas.FocusedButton);
    }

    [Fact]
    public void A_resting_pointer_never_takes_the_ring_only_a_moving_one_does()
    {
        var (host, grid) = Grid();
        using var _h = host;
        grid[4].DefaultFocus = true;
        var overA = host.Canvas.CanvasToWindow(grid[0].CanvasRect.Center);
        // The pointer rests over "a" from the first frame on (as a mouse that never moved is reported).
        Feed(host, overA);
        // In this second frame the pointer is exactly where it was. Neither its first appearance
        // nor its resting there may take the focus from "e".
        Feed(host, overA);
        Assert.Same(grid[4], host.Canvas.FocusedButton);
        Assert.True(grid[0].IsHovered); // it still lights up under the pointer

        // A panel opens under the resting pointer: the ring goes to its default, not to what lies under the pointer.
        var modal = host.CreateObject("modal").Add(new UIImage { BlocksKeys = true });
        modal.Place(new Vector2(960, 540), new Vector2(1920, 1080));
        // Placed exactly where "a" is, so the panel has a button under the pointer without the
        // pointer moving.
        var exit = Button(host, "exit", grid[0].CanvasRect.Center, new Vector2(200, 100), modal.GameObject);
        var again = Button(host, "again", new Vector2(960, 900), new Vector2(200, 100), modal.GameObject);
        again.DefaultFocus = true;
        Counter(exit);
        Counter(again);
        Feed(host, overA);
        Feed(host, overA, more: f => f.SetKey(Key.Enter, true, true));
        // Enter follows the ring to the default "again", although "exit" lies under the pointer.
        Assert.Equal(1, Clicks(again));
        Assert.Equal(0, Clicks(exit));

        // Moving takes the ring; keys take it away again, and the pointer resting there does not take it back.
        Feed(host, overA + new Vector2(3, 0));
        Assert.Same(exit, host.Canvas.FocusedButton);
        // The pointer is fed at its last place, so the key is the one thing that changes in this
        // frame.
        Key1At(host, overA + new Vector2(3, 0), Key.Down);
        Assert.Same(again, host.Canvas.FocusedButton);
        Feed(host, overA + new Vector2(3, 0));
        Assert.Same(again, host.Canvas.FocusedButton);
        Feed(host, overA + new Vector2(6, 0));
        Assert.Same(exit, host.Canvas.FocusedButton);
    }

    /// <summary>
    /// Unlike Key1, which sends the pointer to Away, this leaves it where the caller says, so that
    /// the key does not come with a pointer movement.
    /// </summary>
    static void Key1At(HeadlessHost host, Vector2 pointer, Key key) => Feed(host, pointer, more: f => f.SetKey(key, true, true));

    [Theory]
    [InlineData(Key.LeftAlt, true)]   // Alt+Enter is the window's (fullscreen), held or tapped within the frame
    [InlineData(Key.RightAlt, false)]
    [InlineData(Key.LeftControl, true)]
    [InlineData(Key.RightSuper, true)]
    public void A_key_with_alt_ctrl_or_super_presses_nothing(Key modifier, bool tapped)
    {
        var (host, grid) = Grid();
        using var _h = host;
        grid[0].Keys.Add(Key.Q);
        Feed(host, Away);
        // Covers both ways to press "a" in one frame: Enter through the focus and Q through its
        // own binding. A tapped modifier is sent as pressed but no longer held, and must block
        // them all the same.
        Feed(host, Away, more: f => { f.SetKey(modifier, !tapped, tapped); f.SetKey(Key.Enter, true, true); f.SetKey(Key.Q, true, true); });
        // Navigation is blocked too: Right with the modifier held must leave the focus on "a".
        Feed(host, Away, more: f => { f.SetKey(modifier, true, false); f.SetKey(Key.Right, true, true); });
        Assert.All(grid, b => Assert.Equal(0, Clicks(b)));
        Assert.Same(grid[0], host.Canvas.FocusedButton);
        Key1(host, Key.Enter); // without it, the same key presses
        Assert.Equal(1, Clicks(grid[0]));
    }

    [Fact]
    public void A_bound_key_wins_over_navigation_and_navigation_is_off_by_default()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var a = Button(host, "a", new Vector2(600, 400), new Vector2(200, 120));
        var b = Button(host, "b", new Vector2(900, 400), new Vector2(200, 120));
        // Right is also the key that would move the focus from "a" to "b", so the two uses
        // compete.
        b.Keys.Add(Key.Right);
        Counter(a);
        Counter(b);
        Feed(host, Away);
        // Navigation has not been switched on, so even after a frame no button has the focus, and
        // Enter below has nothing to press.
        Assert.Null(host.Canvas.FocusedButton);
        Key1(host, Key.Enter);
        Assert.Equal(0, Clicks(a));

        host.Canvas.KeyboardNavigation = true;
        // Switching navigation on takes effect with a frame, in which "a" gets the focus.
        Feed(host, Away);
        Key1(host, Key.Right);
        Assert.Equal(1, Clicks(b));
        // The binding used the key up: "b" was clicked, but the focus did not move there.
        Assert.Same(a, host.Canvas.FocusedButton);
    }
}
