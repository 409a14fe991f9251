using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Replays;

namespace Tarnwick.Tests.Replays;

public class SimulationIdentityTests
{
    static UIButton Control(GameHost host, string name) => host.Find(name)!.Get<UIButton>()!;

    [Fact]
    public void The_fingerprint_is_the_same_each_time_it_is_taken()
    {
        Assert.Equal(SimulationIdentity.Fingerprint(), SimulationIdentity.Fingerprint());
        Assert.EndsWith($"{SimulationIdentity.Fingerprint():x8}", SimulationIdentity.Current);
    }

    // A recorded press lands on a pad or misses it by the pad's rectangle: a control moved by one pixel, resized,
    // put on another layer or made to act on release would turn old replays into mismatches, so the identity
    // changes with each and refuses them plainly.
    public static TheoryData<string, string> Changes => new()
    {
        { "Red Jump", "moved one pixel right" },
        { "Blue Jump", "moved one pixel down" },
        { "Pause", "one pixel wider" },
        { "Red Jump", "acts on release" },
        { "Watch", "moved one pixel right" },
        { "Paused Restart", "on another layer" },
        { "Restart", "takes another key" },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Changing_a_control_of_the_run_screen_changes_the_identity(string name, string change)
    {
        uint before = SimulationIdentity.Fingerprint();
        uint after = SimulationIdentity.Fingerprint(host =>
        {
            var b = Control(host, name);
            switch (change)
            {
                case "moved one pixel right": b.Position += new Vector2(1, 0); break;
                case "moved one pixel down": b.Position += new Vector2(0, 1); break;
                case "one pixel wider": b.Size += new Vector2(1, 0); break;
                case "acts on release": b.ClicksOnPress = !b.ClicksOnPress; break;
                case "on another layer": b.Layer += 1; break;
                case "takes another key": b.Keys.Add(Key.F12); break;
            }
        });
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void Changing_what_nobody_presses_leaves_the_identity_alone()
    {
        uint before = SimulationIdentity.Fingerprint();
        Assert.Equal(before, SimulationIdentity.Fingerprint(host => Control(host, "Red Jump").Text = "HOP"));
    }
}
