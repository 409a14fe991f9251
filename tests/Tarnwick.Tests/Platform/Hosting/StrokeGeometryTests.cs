/*
 * Tests the triangles that StrokeGeometry builds for thick lines, mostly by measuring instead of
 * comparing exact points. The Stroke helper builds with a fresh builder and checks that the output
 * is whole triangles with finite coordinates, and Area sums their sizes. A correct stroke has the
 * area of its true outline; the remaining tests cover sharp corners, reuse of a builder and
 * degenerate input.
 */
using System.Numerics;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.Hosting;

public class StrokeGeometryTests
{
    static List<Vector2> Stroke(Vector2[] points, bool closed, float thickness)
    {
        var tris = new List<Vector2>();
        new StrokeGeometry().Build(points, closed, thickness, tris);
        Assert.Equal(0, tris.Count % 3);
        Assert.All(tris, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"bad point {p}"));
        return tris;
    }

    static float Area(List<Vector2> tris)
    {
        float sum = 0;
        for (int i = 0; i < tris.Count; i += 3)
            sum += MathF.Abs(Geometry.SignedArea([tris[i], tris[i + 1], tris[i + 2]]));
        return sum;
    }

    // Summed triangle area equal to the true outline area means no gaps and no double cover.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_square_outline_covers_exactly_the_frame(bool clockwise)
    {
        Vector2[] square = [new(0, 0), new(100, 0), new(100, 100), new(0, 100)];
        if (clockwise) Array.Reverse(square);
        var tris = Stroke(square, closed: true, thickness: 10);
        // The line reaches 5 to each side of the square, so the frame is 12100 - 8100 = 4000.
        Assert.Equal(110 * 110 - 90 * 90, Area(tris), 1f);
        Assert.Contains(new Vector2(-5, -5), tris); // mitred corner reaches the outer corner
    }

    [Fact]
    public void An_open_right_angle_covers_length_times_thickness()
    {
        var tris = Stroke([new(0, 0), new(100, 0), new(100, 100)], closed: false, thickness: 10);
        // The mitre adds a 5 by 5 square outside the corner, just what the overlap inside it takes
        // away, so the area stays 2000.
        Assert.Equal(200 * 10, Area(tris), 1f);
    }

    [Fact]
    public void A_repeated_closing_point_is_ignored()
    {
        var a = Area(Stroke([new(0, 0), new(100, 0), new(100, 100), new(0, 100)], true, 10));
        // Here the last point equals the first, which would give the closing side no length and no
        // direction.
        var b = Area(Stroke([new(0, 0), new(100, 0), new(100, 100), new(0, 100), new(0, 0)], true, 10));
        Assert.Equal(a, b, 1f);
    }

    [Fact]
    public void One_builder_reused_for_several_lines_gives_the_same_strokes()
    {
        var builder = new StrokeGeometry();
        var zigzag = Enumerable.Range(0, 40).Select(i => new Vector2(i * 10, i % 2 * 30)).ToArray();
        // The longer line goes first, 40 points against 4, so anything left over in the builder
        // would change the second stroke.
        builder.Build(zigzag, false, 6, new List<Vector2>());
        var reused = new List<Vector2>();
        builder.Build([new(0, 0), new(100, 0), new(100, 100), new(0, 100)], true, 10, reused);
        Assert.Equal(Stroke([new(0, 0), new(100, 0), new(100, 100), new(0, 100)], true, 10), reused);
    }

    [Fact]
    public void A_sharp_corner_is_bevelled_instead_of_spiking()
    {
        // A 10° spike: a mitre would reach about 11.5 half-widths past the tip.
        var tip = new Vector2(100, 0);
        // About 17.6 up at x = 0, which makes the angle at the tip 10°.
        var back = new Vector2(0, 100 * MathF.Tan(10f * MathF.PI / 180f));
        var tris = Stroke([new(0, 0), tip, back], closed: false, thickness: 10);
        // A bevel stays within half the thickness of the tip, which is 5; the extra 0.01 allows
        // for rounding. A mitre would reach about 57 past it.
        Assert.All(tris, p => Assert.True(p.X <= tip.X + 5.01f, $"point {p} sticks out past the tip"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Nothing_is_drawn_for_no_thickness(float thickness) =>
        Assert.Empty(Stroke([new(0, 0), new(10, 0)], false, thickness));

    /// <summary>
    /// The full turn back has no usable mitre and the repeated last point has no direction; either
    /// could give NaN or infinity, which the helper's finite check would catch.
    /// </summary>
    [Fact]
    public void A_line_that_doubles_back_stays_finite() =>
        Assert.NotEmpty(Stroke([new(0, 0), new(50, 0), new(0, 0), new(0, 0)], false, 4));
}
