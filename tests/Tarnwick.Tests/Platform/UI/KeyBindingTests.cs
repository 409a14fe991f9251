/*
 * Checks which button answers a bound key or pad button, and which hint a binding prints. Most
 * tests place overlapping buttons with Bound, send input and compare the counts that Counter keeps
 * and Clicks reads. Input takes one of two paths: Feed hands a hand-made InputFrame straight to
 * the canvas, while host.Script followed by host.Step runs whole frames of the host. Counts add up
 * over a test, so a later assertion includes the earlier presses.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using static Tarnwick.Tests.Platform.UI.UiFixture;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class KeyBindingTests
{
    /// <summary>
    /// Inside the 1920 x 1080 window but far from the buttons, which span 450 to 550 on both axes,
    /// so the pointer cannot add a click to a count that should come from keys alone.
    /// </summary>
    static readonly Vector2 Away = new(1900, 1060);

    /// <summary>
    /// Each call uses the same spot and size, so two bound buttons overlap fully and only their
    /// order, layer or state decides between them. The keys may be left out, as the pad test does.
    /// Counter must be attached here because Clicks reads 0 for a button without one.
    /// </summary>
    static UIButton Bound(Tarnwick.Platform.Hosting.HeadlessHost host, string name, params Key[] keys)
    {
        var b = Button(host, name, new Vector2(500, 500), new Vector2(100, 100));
        b.Keys.AddRange(keys);
        Counter(b);
        return b;
    }

    [Fact]
    public void Holding_a_key_presses_once_and_each_new_press_once_more()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var jump = Bound(host, "jump", Key.W);

        // The first frame carries the key as newly pressed, the five after it as held only. A
        // button that clicked on every held frame would reach 6 instead of 1.
        Feed(host, Away, more: f => f.SetKey(Key.W, true, true));
        for (int i = 0; i < 5; i++) Feed(host, Away, more: f => f.SetKey(Key.W, true, false));
        Assert.Equal(1, Clicks(jump));

        // A frame without the key stands for its release, so the next press is a new one and
        // brings the count to 2.
        Feed(host, Away);
        Feed(host, Away, more: f => f.SetKey(Key.W, true, true));
        Assert.Equal(2, Clicks(jump));
    }

    [Fact]
    public void Two_bound_keys_in_one_frame_press_the_button_once()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var jump = Bound(host, "jump", Key.W, Key.Up);

        // Both keys arrive in the same frame; a click for each key would give 2.
        Feed(host, Away, more: f => { f.SetKey(Key.W, true, true); f.SetKey(Key.Up, true, true); });

        Assert.Equal(1, Clicks(jump));
    }

    /// <summary>
    /// The button made later lies on top, so "upper" wins while it can answer. Hidden or not
    /// interactable, it must let the press through to "lower" rather than swallow it.
    /// </summary>
    [Theory]
    [InlineData("both shown", 1, 0)]
    [InlineData("upper hidden", 0, 1)]
    [InlineData("upper not interactable", 0, 1)]
    [InlineData("both hidden", 0, 0)]
    public void A_key_press_goes_to_the_topmost_bound_button_only(string state, int upperClicks, int lowerClicks)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var lower = Bound(host, "lower", Key.Escape);
        var upper = Bound(host, "upper", Key.Escape);
        if (state is "upper hidden" or "both hidden") upper.GameObject.Active = false;
        if (state is "both hidden") lower.GameObject.Active = false;
        if (state is "upper not interactable") upper.Interactable = false;

        // The press goes through the host, not Feed, because the last assertion reads host.Input.
        // With both buttons hidden the clicks sum to 0, and the press must then still be there for
        // others to read.
        host.Script.Press(Key.Escape);
        host.Step();

        Assert.Equal((upperClicks, lowerClicks), (Clicks(upper), Clicks(lower)));
        Assert.Equal(upperClicks + lowerClicks == 0, host.Input.WasPressed(Key.Escape)); // a used press is gone
    }

    [Theory]
    [InlineData(true, 0, 1)]   // a modal shown: the game's binding below it is silent, its own button still hears
    [InlineData(false, 1, 0)]  // modal hidden: the game's binding works again
    public void A_modal_keeps_key_bindings_from_what_lies_below(bool modalShown, int gameClicks, int modalClicks)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var game = Bound(host, "jump", Key.W);
        var modalObject = host.CreateObject("modal");
        var modal = modalObject.Add(new UIElement { BlocksKeys = true, Layer = 5 });
        modal.Place(new Vector2(960, 540), new Vector2(1920, 1080));
        // Made as a child of the modal's object, so it counts as part of the modal and is not
        // blocked by it, and it disappears together with it when modalObject is switched off.
        var onModal = Button(host, "resume", new Vector2(960, 540), new Vector2(200, 100), modalObject);
        onModal.Keys.Add(Key.Enter);
        Counter(onModal);
        modalObject.Active = modalShown;

        // Both keys go down in one frame, each bound to a different button, so the two counts show
        // separately who was silenced: (0, 1) with the modal, (1, 0) without.
        host.Script.Press(Key.W);
        host.Script.Press(Key.Enter);
        host.Step();

        Assert.Equal((gameClicks, modalClicks), (Clicks(game), Clicks(onModal)));
    }

    // The canvas keeps the elements it found while nothing in the scene changes: every change between two frames
    // must be seen by the next press. "upper" sits above "lower", both bound to W; a modal, where there is one,
    // above both.
    [Theory]
    [InlineData("nothing", 1, 0)]
    [InlineData("upper switched off", 0, 1)]
    [InlineData("upper moved under an object below lower", 0, 1)]
    [InlineData("lower raised a layer", 0, 1)]
    [InlineData("a third made above", 0, 0)]
    [InlineData("a third's object given a button", 0, 0)]
    [InlineData("a hidden third shown", 0, 0)]
    [InlineData("the modal's element removed", 1, 0)]
    [InlineData("the modal destroyed", 1, 0)]
    public void A_change_between_two_frames_is_seen_by_the_next_press(string change, int upperClicks, int lowerClicks)
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        // Made before "lower", so whatever is moved under it falls below "lower"; "holder", made
        // after, keeps its children above.
        var first = host.CreateObject("first");
        var lower = Bound(host, "lower", Key.W);
        var holder = host.CreateObject("holder");
        var upper = Bound(host, "upper", Key.W);
        upper.GameObject.SetParent(holder);
        // Made after "upper" joined the holder, so it comes later among the children and covers
        // both buttons. Only the two cases with "modal" in their name get one.
        var modal = change.Contains("modal") ? host.CreateObject("modal", holder).Add(new UIElement { BlocksKeys = true }) : null;
        var third = Bound(host, "third", Key.W);
        third.GameObject.Active = false;
        var bare = host.CreateObject("bare");
        // This frame without keys lets the canvas collect its elements before the change. Without
        // it the press below would be the canvas's first look at the scene, and a stale list could
        // not show up.
        Feed(host, Away);

        // "nothing" matches no case and gives the baseline of (1, 0). Where a third button takes
        // the press, its own clicks are not compared, so the expected pair is (0, 0).
        switch (change)
        {
            case "upper switched off": upper.GameObject.Active = false; break;
            case "upper moved under an object below lower": upper.GameObject.SetParent(first); break;
            // The layer outranks the order in the tree: "lower" wins although "upper" still comes
            // after it.
            case "lower raised a layer": lower.Layer = 1; break;
            case "a third made above": Bound(host, "new", Key.W); break;
            case "a third's object given a button":
                var b = bare.Add(new UIButton());
                b.Place(new Vector2(500, 500), new Vector2(100, 100));
                b.Keys.Add(Key.W);
                break;
            case "a hidden third shown": third.GameObject.Active = true; break;
            // Only the element goes and its object stays, unlike the next case, where the whole
            // object is destroyed. Either way a remembered modal would keep blocking and give (0,
            // 0).
            case "the modal's element removed": modal!.GameObject.Remove(modal); break;
            case "the modal destroyed": modal!.GameObject.Destroy(); break;
        }
        Feed(host, Away, more: f => f.SetKey(Key.W, true, true));

        Assert.Equal((upperClicks, lowerClicks), (Clicks(upper), Clicks(lower)));
    }

    [Fact]
    public void A_button_shown_by_a_press_does_not_take_that_same_press()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var pause = Bound(host, "pause", Key.Escape);
        var resume = Bound(host, "resume", Key.Escape);
        resume.GameObject.Active = false;
        // The swap happens while the press is being handled. "resume" was made later and has the
        // same key, so looking for a button again in that frame would count (1, 1) at once.
        pause.Clicked.Add(() => { pause.GameObject.Active = false; resume.GameObject.Active = true; });

        host.Script.Press(Key.Escape);
        host.Step();
        Assert.Equal((1, 0), (Clicks(pause), Clicks(resume)));

        host.Script.Press(Key.Escape);
        host.Step();
        Assert.Equal((1, 1), (Clicks(pause), Clicks(resume)));
    }

    [Fact]
    public void Pad_buttons_press_their_button_and_show_it_pressed_for_a_moment()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var jump = Bound(host, "jump");
        jump.PadButtons.Add(PadButton.LeftShoulder);

        host.Script.Press(PadButton.LeftShoulder);
        host.Step();

        Assert.Equal(1, Clicks(jump));
        Assert.True(jump.IsPressed);
        // The pressed look must outlast the frame of the press and be gone 30 frames later; its
        // exact length is left open.
        host.Step(30);
        Assert.False(jump.IsPressed);
    }

    /// <summary>
    /// The two numbers cap how many keys and pad buttons are named, keys first. With 1 and 0,
    /// Escape, P and Start shrink to "Esc"; with 0 and 2 only the pads remain. A cap above the
    /// number of entries, such as 5 for an empty pad list, adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.Up, Key.F }, new[] { PadButton.LeftShoulder, PadButton.FaceUp }, int.MaxValue, 1, "W  /  ↑  /  F  /  LB")]
    [InlineData(new[] { Key.Escape, Key.P }, new[] { PadButton.Start }, 1, 0, "Esc")]
    [InlineData(new[] { Key.Digit1, Key.Space }, new PadButton[0], int.MaxValue, 5, "1  /  Space")]
    [InlineData(new[] { Key.Q }, new[] { PadButton.Select, PadButton.FaceDown }, 0, 2, "Back  /  A")]
    public void A_binding_hint_names_its_first_keys_then_its_first_pad_buttons(Key[] keys, PadButton[] pads, int hintKeys, int hintPads, string hint)
    {
        Assert.Equal(hint, new KeyBinding(keys, pads, hintKeys, hintPads).Hint);
    }

    [Fact]
    public void A_bound_button_answers_every_key_and_pad_button_of_its_binding_and_shows_the_hint()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var b = Button(host, "jump", new Vector2(500, 500), new Vector2(100, 100));
        b.Bind(new KeyBinding([Key.W, Key.Up], [PadButton.DpadUp], hintPads: 1));
        Counter(b);

        // Up is the second key of the binding, so this fails if only the first one is heard. The
        // pad press two frames later makes the second click.
        Feed(host, Away, more: f => f.SetKey(Key.Up, true, true));
        Feed(host, Away);
        Feed(host, Away, more: f => f.SetPad(PadButton.DpadUp, true, true));

        Assert.Equal(2, Clicks(b));
        Assert.Equal("W  /  ↑  /  D-pad ↑", b.KeyHint);
    }
}
