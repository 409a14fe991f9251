/*
 * Compares ExactMath's sine and cosine with the runtime's over a range of angles, then pins exact
 * result bits for a few of them. The two checks complement each other: the first allows a small
 * error but covers many angles, the second allows none.
 */
using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.Core;

public class ExactMathTests
{
    [Fact]
    public void Sine_and_cosine_agree_with_the_C_library_to_within_a_few_units_of_the_last_place()
    {
        for (double x = -50; x <= 50; x += 0.0137)
        {
            Assert.Equal(Math.Sin(x), ExactMath.Sin(x), 1e-14);
            Assert.Equal(Math.Cos(x), ExactMath.Cos(x), 1e-14);
        }
        for (float x = -10f; x <= 10f; x += 0.01f)
        {
            // The allowance is mostly relative, about 1.2e-7 of the value; near a zero of the
            // function that part vanishes and the fixed 1e-8 takes over.
            Assert.True(Math.Abs(MathF.Sin(x) - ExactMath.Sin(x)) <= 2 * float.Epsilon + 1.2e-7f * Math.Abs(MathF.Sin(x)) + 1e-8f, $"sin {x}");
            Assert.True(Math.Abs(MathF.Cos(x) - ExactMath.Cos(x)) <= 2 * float.Epsilon + 1.2e-7f * Math.Abs(MathF.Cos(x)) + 1e-8f, $"cos {x}");
        }
    }

    // The bits a replay depends on, pinned: the same on every machine, since only + and × of doubles make them.
    [Theory]
    [InlineData(0f, 0u, 0x3F800000u)]
    [InlineData(1f, 0x3F576AA4u, 0x3F0A5140u)]
    [InlineData(0.5235988f, 0x3F000000u, 0x3F5DB3D7u)]
    public void Known_angles_give_fixed_bits(float x, uint sinBits, uint cosBits)
    {
        // Comparing bits leaves no tolerance, and even tells 0 from -0, which compare equal as
        // floats.
        Assert.Equal(sinBits, BitConverter.SingleToUInt32Bits(ExactMath.Sin(x)));
        Assert.Equal(cosBits, BitConverter.SingleToUInt32Bits(ExactMath.Cos(x)));
    }

    [Fact]
    public void Not_a_number_in_gives_not_a_number_out()
    {
        // An infinite angle has no sine, so it counts here like NaN.
        Assert.True(double.IsNaN(ExactMath.Sin(double.PositiveInfinity)));
        Assert.True(double.IsNaN(ExactMath.Cos(double.NaN)));
    }
}
