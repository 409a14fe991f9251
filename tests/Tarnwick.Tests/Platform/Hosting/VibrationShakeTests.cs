/*
 * Drives VibrationShake with times the tests choose, in seconds, so neither a clock nor a window
 * is involved.
 */
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform.Hosting;

public class VibrationShakeTests
{
    [Fact]
    public void A_vibration_shakes_the_picture_briefly_within_its_amplitude_and_then_stops()
    {
        var shake = new VibrationShake();
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset(10));

        shake.Start(10);
        float largest = 0;
        // Steps of 4 ms sample the whole run. The largest offset is kept because a shake stuck at
        // zero would also pass the upper bound.
        for (double t = 10; t < 10 + VibrationShake.Duration; t += 0.004)
        {
            var o = shake.Offset(t);
            Assert.True(o.Length() <= VibrationShake.Amplitude * 1.5f, $"offset {o} at {t - 10:0.000}s");
            largest = MathF.Max(largest, o.Length());
        }
        Assert.True(largest >= VibrationShake.Amplitude / 2, "the shake should be visible");
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset(10 + VibrationShake.Duration));
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset(11));
    }

    [Fact]
    public void A_new_vibration_restarts_the_shake()
    {
        var shake = new VibrationShake();
        shake.Start(0);
        shake.Start(0.1);
        // Counted from the second Start these moments are 0.1 s and 0.16 s in, so changing
        // Duration can break this test.
        Assert.True(shake.IsActive(0.2));
        Assert.False(shake.IsActive(0.26));
    }
}
