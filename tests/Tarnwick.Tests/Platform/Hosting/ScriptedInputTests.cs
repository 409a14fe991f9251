/*
 * Checks that scripted presses reach the game in the frame they are stamped for, by noting the
 * clock's frame number whenever input is polled.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Hosting;

public class ScriptedInputTests
{
    [Fact]
    public void Each_stamped_press_lands_in_exactly_its_frame()
    {
        using var host = TestHost.Create();
        var seen = new List<(long, Key)>();
        host.InputPolled += f =>
        {
            foreach (var k in new[] { Key.W, Key.S, Key.Escape })
                if (f.WasPressed(k)) seen.Add((host.Clock.Frame, k));
        };
        long start = host.Clock.Frame;
        // Queued out of order on purpose: the stamp decides the frame. W comes before S within a
        // frame because the handler asks for them in that order.
        host.Script.At(start + 3, Key.W).At(start + 3, Key.S).At(start + 1, Key.Escape).At(start + 7, Key.W);

        host.Step(10);

        Assert.Equal([(start + 1, Key.Escape), (start + 3, Key.W), (start + 3, Key.S), (start + 7, Key.W)], seen);
        Assert.Equal(0, host.Script.Pending);
    }

    [Fact]
    public void A_press_is_the_next_frame_and_a_stamp_already_past_lands_late_rather_than_never()
    {
        using var host = TestHost.Create();
        host.Step(5);
        var pressedIn = new List<long>();
        host.InputPolled += f => { if (f.WasPressed(PadButton.Start)) pressedIn.Add(host.Clock.Frame); };

        host.Script.Press(PadButton.Start);
        host.Step();
        // Frame 2 is long past by frame 6, so the press lands in the next one, 7.
        host.Script.At(2, PadButton.Start);
        host.Step(3);

        Assert.Equal([6L, 7L], pressedIn);
    }
}
