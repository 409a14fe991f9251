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
    public void ABehaviourMadeWhileTheGameHasFocusLearnsItOnce()
    {
        using var host = TestHost.Create();
        FocusProbe? built = null;
        host.LoadScene(h => built = h.CreateObject("a").Add(new FocusProbe()));
        var later = host.CreateObject("b").Add(new FocusProbe());
        host.Step(3);
        Assert.Equal([true], built!.Heard);
        Assert.Equal([true], later.Heard);
    }

    [Fact]
    public void ABehaviourMadeWithoutFocusHearsNothingUntilTheFocusComes()
    {
        using var host = TestHost.Create();
        host.Script.Focused = false;
        host.Step();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        host.Step();
        Assert.Empty(probe.Heard);
        host.Script.Focused = true;
        host.Step();
        Assert.Equal([true], probe.Heard);
    }

    [Fact]
    public void AScreenHoldingTheFocusIsHeardAsOneLossAndOneGain()
    {
        using var host = TestHost.Create();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        var holder = new object();
        probe.Heard.Clear();

        host.TakeFocus(holder);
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
    public void TheFocusComesBackOnlyWhenTheWindowHasItToo()
    {
        using var host = TestHost.Create();
        var probe = host.CreateObject("a").Add(new FocusProbe());
        probe.Heard.Clear();
        var holder = new object();
        host.TakeFocus(holder);
        host.Script.Focused = false;
        host.Step();
        host.ReturnFocus(holder);
        Assert.Equal([false], probe.Heard);
        host.Script.Focused = true;
        host.Step();
        Assert.Equal([false, true], probe.Heard);
    }
}
