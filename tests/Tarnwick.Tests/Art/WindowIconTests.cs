using Tarnwick.Art;

namespace Tarnwick.Tests.Art;

public class WindowIconTests
{
    [Fact]
    public void The_icon_shows_the_red_shape_above_the_blue_one_on_a_rounded_tile()
    {
        var icon = WindowIcon.Make(64);
        (byte r, byte g, byte b, byte a) At(int x, int y)
        {
            int i = (y * 64 + x) * 4;
            return (icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2], icon.Pixels[i + 3]);
        }
        Assert.Equal((Palette.Red.R, Palette.Red.G, Palette.Red.B, (byte)255), At(25, 20));   // the red circle, upper left
        Assert.Equal((Palette.Blue.R, Palette.Blue.G, Palette.Blue.B, (byte)255), At(39, 44)); // the blue square, lower right
        Assert.Equal(0, At(0, 0).a);                                                            // the tile's corners are rounded off
        Assert.Equal(255, At(32, 2).a);
        // Edges are smoothed: some pixels are neither fully in nor fully out.
        Assert.Contains(Enumerable.Range(0, 64 * 64), i => icon.Pixels[i * 4 + 3] is > 0 and < 255);
    }
}
