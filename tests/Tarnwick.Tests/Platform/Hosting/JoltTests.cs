/*
 * Checks the shake offset that Jolt works out from a time in seconds passed by the caller, so no
 * real clock is needed.
 */
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform.Hosting;

public class JoltTests
{
    [Fact]
    public void A_jolt_shakes_briefly_within_its_amplitude_and_then_stops()
    {
        var jolt = new Jolt();
        Assert.Equal(System.Numerics.Vector2.Zero, jolt.Offset(10));

        jolt.Start(10);
        float largest = 0;
        // Samples every 4 ms and stops short of the end, where the offset must already be zero.
        for (double t = 10; t < 10 + Jolt.Duration; t += 0.004)
        {
            var o = jolt.Offset(t);
            Assert.True(o.Length() <= Jolt.Amplitude * 1.5f, $"offset {o} at {t - 10:0.000}s");
            largest = MathF.Max(largest, o.Length());
        }
        Assert.True(largest >= Jolt.Amplitude / 2, "the shake should be visible");
        Assert.Equal(System.Numerics.Vector2.Zero, jolt.Offset(10 + Jolt.Duration));
        Assert.Equal(System.Numerics.Vector2.Zero, jolt.Offset(11));
    }

    [Fact]
    public void A_new_vibration_restarts_the_jolt()
    {
        var jolt = new Jolt();
        jolt.Start(0);
        jolt.Start(0.1);
        // The two checks fall 0.1 s and 0.16 s after the second start.
        Assert.True(jolt.IsActive(0.2));
        Assert.False(jolt.IsActive(0.26));
    }
}
