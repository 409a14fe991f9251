/*
 * Checks two small static helpers, one that turns an object and one that reports the network
 * state, and that the game scene logs the screen resolution a single time.
 */
using Tarnwick.Effects;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Effects;

public class UtilitiesTests
{
    [Theory]
    [InlineData(30f, 40f)]
    [InlineData(-45f, -35f)]
    [InlineData(0f, 10f)]
    public void Rotate_object_turns_about_the_objects_own_axis(float speed, float expected)
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("parent");
        parent.LocalRotation = 90;
        var o = host.CreateObject("o", parent);
        o.LocalRotation = 10;
        // The speed is added once as degrees, with no frame time involved: 10 + 30 = 40. The
        // parent's 90 enters only the world rotation, 130, which shows that the turn is a local
        // one.
        OlverinLibrary.RotateObject(o, speed);
        Assert.Equal(expected, o.LocalRotation, 3);
        Assert.Equal(90 + expected, o.Rotation, 3);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]   // --offline
    public void Is_connected_to_network_trusts_the_platforms_report(bool reachable, bool offline, bool expected)
    {
        using var host = TestHost.Create(online: () => reachable);
        // Forced offline wins over a platform that reports a connection.
        host.Device.ForcedOffline = offline;
        Assert.Equal(expected, OlverinLibrary.IsConnectedToNetwork(host));
    }

    [Fact]
    public void The_game_scene_logs_the_screen_resolution_once()
    {
        using var f = new RunFixture(online: false);
        // Several frames, so that a line logged on each of them would be counted more than once.
        f.Host.Step(3);
        Assert.Equal(1, f.Log.CountOf("1280 x 720 @ 60Hz"));
    }
}
