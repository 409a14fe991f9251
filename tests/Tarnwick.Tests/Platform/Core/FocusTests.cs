/*
 * Checks what behaviours are told about focus, which the game has when the window has it and no
 * screen has taken it. The tests change the window's side through host.Script.Focused, which the
 * host takes up at the next Step, and the screen's side through TakeFocus and ReturnFocus, which
 * act at once. FocusProbe writes down each notification, so the lists show the count and order as
 * well as the last state.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Core;

public class FocusTests
{
    sealed class FocusProbe : Behaviour
    {
        public readonly List<bool> Heard = new();
        protected internal override void FocusChanged(bool focused) => Heard.Add(focused);
    }

    [Fact]
    public void A_behaviour_made_while_the_game_has_focus_learns_it_once()
    {
        using var host = TestHost.Create();
        FocusProbe? built = null;
        host.LoadScene(h => built = h.CreateObject("a").Add(new FocusProbe()));
        // One probe is made during a scene load and one outside it, as both ways must give a
        // single notice.
        var later = host.CreateObject("b").Add(new FocusProbe());
        host.Step(3);
        Assert.Equal([true], built!.Heard);
        Assert.Equal([true], later.Heard);
    }

    [Fact]
    public void A_behaviour_made_without_focus_hears_nothing_until_the_focus_comes()
    {
        using var host = TestHost.Create();
        host.Script.Focused = false;
        // Lets the host take up the lost focus before the probe exists; otherwise the probe would
        // be created into a focused game.
        host.Step();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        host.Step();
        Assert.Empty(probe.Heard);
        host.Script.Focused = true;
        host.Step();
        Assert.Equal([true], probe.Heard);
    }

    [Fact]
    public void A_screen_holding_the_focus_is_heard_as_one_loss_and_one_gain()
    {
        using var host = TestHost.Create();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        var holder = new object();
        // Drops what was heard on creation, so the lists below begin with the loss.
        probe.Heard.Clear();

        host.TakeFocus(holder);
        // Taking it again with the same holder is no second loss, and a single ReturnFocus later
        // is enough to release it.
        host.TakeFocus(holder);
        Assert.Equal([false], probe.Heard);
        Assert.False(host.HasFocus);
        Assert.True(host.WindowHasFocus);

        // The window going away and back while the screen is up changes nothing the game sees.
        host.Script.Focused = false;
        host.Step();
        Assert.False(host.WindowHasFocus);
        host.Script.Focused = true;
        host.Step();
        Assert.Equal([false], probe.Heard);

        host.ReturnFocus(holder);
        Assert.Equal([false, true], probe.Heard);
        Assert.True(host.HasFocus);
    }

    [Fact]
    public void The_focus_comes_back_only_when_the_window_has_it_too()
    {
        using var host = TestHost.Create();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        probe.Heard.Clear();
        var holder = new object();
        host.TakeFocus(holder);
        host.Script.Focused = false;
        host.Step();
        host.ReturnFocus(holder);
        // The holder has let go but the window is still away, so no gain is reported until the
        // window's return is seen.
        Assert.Equal([false], probe.Heard);
        host.Script.Focused = true;
        host.Step();
        Assert.Equal([false, true], probe.Heard);
    }
}
