/*
 * Checks the component that fades a background from one colour of a list to the next. Each test
 * puts a ColorCycler beside a Camera, or beside a UIImage in the last one, steps the host once so
 * that the first colour is shown, then calls Cycle and steps frame by frame. In a frame the colour
 * moves toward its target by the fraction frame time times Speed, so a fade slows down as it nears
 * the end and is over once it is within a tolerance. CurrentIndex moves on only when the fade has
 * ended.
 */
using Tarnwick.Effects;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Effects;

public class ColorCyclerTests
{
    /// <summary>
    /// C is half transparent, so a fade to it covers the alpha channel as well.
    /// </summary>
    static readonly ColorF A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1, 0.5f);

    /// <summary>
    /// Cycler and camera sit on one object, which is how the cycler finds what to colour. The
    /// single step lets it show its first colour before the test begins.
    /// </summary>
    static (HeadlessHost host, ColorCycler cycler, Camera cam) Build(ColorF[] colors, float speed = 5)
    {
        var host = TestHost.Create();
        ColorCycler cycler = null!;
        Camera cam = null!;
        host.LoadScene(h =>
        {
            var o = h.CreateObject("camera");
            cam = o.Add(new Camera());
            cycler = o.Add(new ColorCycler { Colors = colors, Speed = speed });
        });
        host.Step();
        return (host, cycler, cam);
    }

    /// <summary>Frames until the fade is over.</summary>
    static int Fade(HeadlessHost host, ColorCycler cycler, int max = 1000)
    {
        cycler.Cycle();
        int frames = 0;
        // Steps before it looks, so a fade that is already at its target counts as one frame. The
        // limit ends the loop if a fade never arrives, and the result is then max.
        do { host.Step(); frames++; } while (cycler.IsFading && frames < max);
        return frames;
    }

    [Fact]
    public void Three_colours_fade_in_turn_and_wrap()
    {
        var (host, cycler, cam) = Build([A, B, C]);
        using var _ = host;
        Assert.Equal(A.ToColor(), cam.Background);
        var seen = new List<(int, Color)>();
        for (int i = 0; i < 3; i++)
        {
            Fade(host, cycler);
            seen.Add((cycler.CurrentIndex, cam.Background));
        }
        // The third fade starts at index 2 and must wrap to 0.
        Assert.Equal([(1, B.ToColor()), (2, C.ToColor()), (0, A.ToColor())], seen);
    }

    [Fact]
    public void A_full_channel_fade_takes_about_132_frames_at_the_default_speed()
    {
        var (host, cycler, cam) = Build([new ColorF(0, 0, 0), new ColorF(1, 0, 0)]);
        using var _ = host;
        int frames = Fade(host, cycler);
        // A frame covers 1/60 × 5 = 1/12 of the remaining way, leaving 11/12 of it. From a
        // distance of 1, (11/12)^n falls below 1e-5 at n = 133; the range leaves room for
        // rounding.
        Assert.InRange(frames, 128, 136);
        Assert.Equal(new Color(255, 0, 0), cam.Background);
    }

    [Theory]
    [InlineData(0.0, 1)]      // already there: over at the first frame
    [InlineData(1e-6, 1)]     // one step leaves it well inside the tolerance
    [InlineData(1e-4, 27)]    // (11/12)^n × 1e-4 drops below 1e-5 at n = 27
    public void A_fade_ends_only_once_the_squared_distance_is_below_the_tolerance(double gap, int expected)
    {
        // Floats just above 0.5 lie about 6e-8 apart, so a gap of 1e-6 is only some 17 steps wide.
        // That rounding is why the frame count may be off by one.
        var target = new ColorF(0.5f + (float)gap, 0.5f, 0.5f);
        var (host, cycler, _) = Build([new ColorF(0.5f, 0.5f, 0.5f), target]);
        using var h = host;
        Assert.InRange(Fade(host, cycler), expected - 1, expected + 1);
        Assert.True(cycler.Current.DistanceSquared(target) < ColorCycler.ArrivalTolerance);
        if (expected > 2) Assert.Equal(1, cycler.CurrentIndex);
    }

    [Theory]
    [InlineData(60f)]     // frame time × speed = 1
    [InlineData(500f)]    // more than 1: clamped
    public void A_fraction_of_one_jumps_to_the_target_and_ends_in_that_frame(float speed)
    {
        // At speed 500 the product is 500/60, about 8.3; without a clamp to 1 the blend would
        // overshoot B.
        var (host, cycler, cam) = Build([A, B], speed);
        using var _ = host;
        cycler.Cycle();
        host.Step();
        Assert.False(cycler.IsFading);
        Assert.Equal(1, cycler.CurrentIndex);
        Assert.Equal(B.ToColor(), cam.Background);
    }

    [Fact]
    public void One_colour_fades_back_to_itself_after_someone_else_changed_the_background()
    {
        var (host, cycler, cam) = Build([A]);
        using var _ = host;
        // With a single colour the next index is 0 again, but Cycle must still write the
        // background, or this blue would stay.
        cam.Background = new Color(0, 0, 255);
        Fade(host, cycler);
        Assert.Equal(A.ToColor(), cam.Background);
        Assert.Equal(0, cycler.CurrentIndex);
    }

    [Fact]
    public void A_paused_fade_waits_and_set_color_moves_its_start()
    {
        var (host, cycler, cam) = Build([A, B]);
        using var _ = host;
        cycler.Cycle();
        host.Step(5);
        // After five frames (11/12)^5, about 0.65, of the way is left, so the fade is clearly
        // under way but not over.
        var halfway = cam.Background;
        // At time scale 0 a frame adds no game time, so the fraction per frame is 0 and the colour
        // stands still while the fade stays active.
        host.Clock.TimeScale = 0;
        host.Step(60);
        Assert.Equal(halfway, cam.Background);
        Assert.True(cycler.IsFading);
        host.Clock.TimeScale = 1;

        var d = new ColorF(0, 0, 0);
        // Replaces the colour the fade has reached but not its target: the next frame is one
        // ordinary step from black toward B.
        cycler.SetColor(d);
        host.Step();
        float t = host.FrameSeconds * cycler.Speed;
        Assert.Equal(ColorF.Lerp(d, B, t).ToColor(), cam.Background);
        // Still the old index, as the fade has not ended yet.
        Assert.Equal(0, cycler.CurrentIndex);
        while (cycler.IsFading) host.Step();
        Assert.Equal(B.ToColor(), cam.Background);
    }

    [Fact]
    public void Without_a_camera_it_fades_the_panel_image_on_its_object()
    {
        using var host = TestHost.Create();
        ColorCycler cycler = null!;
        Tarnwick.Platform.UI.UIImage panel = null!;
        host.LoadScene(h =>
        {
            var o = h.CreateObject("panel");
            panel = o.Add(new Tarnwick.Platform.UI.UIImage());
            cycler = o.Add(new ColorCycler { Colors = [A, C] });
        });
        host.Step();
        Assert.Equal(A.ToColor(), panel.Color);
        Fade(host, cycler);
        Assert.Equal(C.ToColor(), panel.Color);
    }
}
