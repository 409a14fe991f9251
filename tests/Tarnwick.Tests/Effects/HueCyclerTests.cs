/*
 * Checks the components that tint an element by hue. The first tests cover three that step: after
 * every delay they add the increment to the hue and colour a camera background, a sprite or an
 * image, and Build wraps each in a Rig so that the same test can run on all. The last two cover
 * UIButtonColorController, which takes the menu's hue once, on its first frame, and then leaves
 * the colour alone. Elements start in a colour that the tested hues do not produce, so a test can
 * tell whether a tint has happened.
 */
using System.Numerics;
using Tarnwick.Effects;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Effects;

public class HueCyclerTests
{
    /// <summary>One stepping cycler on the element it tints; reads back the hue and the element's colour.</summary>
    sealed record Rig(HeadlessHost Host, Func<float> Hue, Func<Color> Shown);

    /// <summary>
    /// Creates one object with the element and the component for the given kind. The colour (1, 2,
    /// 3) marks an element not yet tinted, and startHue is used for the icon alone. No frame has
    /// been stepped on return, so a test can read the hue before anything runs.
    /// </summary>
    static Rig Build(string kind, float delay, float increment, float saturation, float value, float startHue = 0)
    {
        var host = TestHost.Create();
        Rig? rig = null;
        // The callback runs inside LoadScene, so rig is set by the time Build returns it.
        host.LoadScene(h =>
        {
            var o = h.CreateObject(kind);
            switch (kind)
            {
                case "camera":
                    var cam = o.Add(new Camera { Background = new Color(1, 2, 3) });
                    var c = o.Add(new CameraBackgroundChanger { colorChangeDelay = delay, increment = increment, saturation = saturation, value = value });
                    rig = new Rig(host, () => c.Hue, () => cam.Background);
                    break;
                case "sprite":
                    var sr = o.Add(new SpriteRenderer { Color = new Color(1, 2, 3) });
                    var s = o.Add(new StaticObjectController { colorChangeDelay = delay, increment = increment, saturation = saturation, value = value });
                    rig = new Rig(host, () => s.Hue, () => sr.Color);
                    break;
                default:
                    var img = o.Add(new UIImage { Color = new Color(1, 2, 3) });
                    img.Place(new Vector2(100, 100), new Vector2(50, 50));
                    var l = o.Add(new loadingIconController { colorChangeDelay = delay, increment = increment, saturation = saturation, value = value, hue = startHue });
                    rig = new Rig(host, () => l.hue, () => img.Color);
                    break;
            }
        });
        return rig!;
    }

    /// <summary>
    /// Takes the components' units, degrees and percent, to the fractions FromHsv works with: hue
    /// 30 becomes 30/360, about 0.083, and saturation 40 becomes 0.4.
    /// </summary>
    static Color Hsv(float hue, float s, float v) => ColorF.FromHsv(hue / 360f, s / 100f, v / 100f).ToColor();

    [Theory]
    [InlineData("camera")]
    [InlineData("sprite")]
    [InlineData("icon")]
    public void Twelve_steps_of_thirty_degrees_go_round_the_circle_half_a_second_apart(string kind)
    {
        var rig = Build(kind, delay: 0.5f, increment: 30, saturation: 40, value: 30);
        using var host = rig.Host;
        var hues = new List<float>();
        var colours = new List<Color>();
        var times = new List<float>();
        float last = rig.Hue();
        // The first frame sets the start from which the first delay is measured.
        host.Step();
        float start = host.Clock.Time;
        // Thirteen steps need about 6.5 seconds plus up to a frame each, so the limit of 10
        // seconds only matters when the hue stops changing.
        while (hues.Count < 13 && host.Clock.Time < 10)
        {
            host.Step();
            // Most frames fall within a delay and change nothing; only a frame with a new hue is
            // recorded.
            if (rig.Hue() == last) continue;
            last = rig.Hue();
            hues.Add(last);
            colours.Add(rig.Shown());
            times.Add(host.Clock.Time);
        }
        // The scene's hue 0 is not shown first: the increment comes before the first tint. After
        // 330 the hue wraps to 0 rather than reaching 360, and the thirteenth step repeats the
        // first.
        Assert.Equal([30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 0, 30], hues);
        Assert.Equal(12, colours.Take(12).Distinct().Count());
        Assert.Equal(colours[0], colours[12]);
        Assert.Equal(Hsv(0, 40, 30), colours[11]);
        // Each step comes at least the delay after the last, and within the frame after it.
        float previous = start;
        foreach (var t in times)
        {
            // A step can happen only on a frame, so it may come up to one frame late. The 1e-4 on
            // both sides allows for float rounding of the clock.
            Assert.InRange(t - previous, 0.5f - 1e-4f, 0.5f + host.FrameSeconds + 1e-4f);
            previous = t;
        }
    }

    [Theory]
    [InlineData("camera", 0f, 30f)]
    [InlineData("sprite", 0f, 30f)]
    [InlineData("icon", 120f, 150f)]   // the icon starts from the scene's hue
    public void The_first_step_starts_from_the_right_hue(string kind, float sceneHue, float firstHue)
    {
        var rig = Build(kind, delay: 0.2f, increment: 30, saturation: 100, value: 100, startHue: sceneHue);
        using var host = rig.Host;
        // Waits for the marker colour to go, for at most 60 frames; the delay of 0.2 seconds takes
        // about 12.
        Assert.True(host.StepUntil(() => rig.Shown() != new Color(1, 2, 3), 60));
        Assert.Equal(firstHue, rig.Hue());
        Assert.Equal(Hsv(firstHue, 100, 100), rig.Shown());
    }

    [Theory]
    [InlineData(80f, 0f, 0, 0, 0)]        // no brightness: black whatever the hue
    [InlineData(0f, 40f, 102, 102, 102)]  // no saturation: grey at the brightness
    [InlineData(100f, 100f, 255, 128, 0)] // hue 30 at full
    public void Saturation_and_value_are_in_percent(float saturation, float value, byte r, byte g, byte b)
    {
        // With a delay of 0 the first frame already tints, at hue 30. Worked values: 40 percent
        // brightness is 0.4 × 255 = 102, and hue 30 at full has green at half, 127.5, rounded to
        // 128.
        var rig = Build("camera", delay: 0, increment: 30, saturation: saturation, value: value);
        using var host = rig.Host;
        host.Step();
        Assert.Equal(new Color(r, g, b), rig.Shown());
    }

    [Fact]
    public void A_zero_increment_keeps_the_starting_hue_and_refreshes_it()
    {
        var rig = Build("sprite", delay: 0.25f, increment: 0, saturation: 100, value: 100);
        using var host = rig.Host;
        // The delay of 0.25 seconds is 15 frames, so 20 frames are enough for a first tint.
        host.Step(20);
        Assert.Equal(Hsv(0, 100, 100), rig.Shown());
        var sr = host.Find("sprite")!.Get<SpriteRenderer>()!;
        // White stands for a change from outside. The next step must paint over it even though the
        // hue has stayed the same.
        sr.Color = Color.White;
        host.Step(20);
        Assert.Equal(Hsv(0, 100, 100), sr.Color);
    }

    [Fact]
    public void Nothing_changes_while_paused_and_paused_time_does_not_count()
    {
        var rig = Build("camera", delay: 0.5f, increment: 30, saturation: 100, value: 100);
        using var host = rig.Host;
        Assert.True(host.StepUntil(() => rig.Hue() == 30, 60));
        host.Step(12);                       // 0.2 s of the next delay
        host.Clock.TimeScale = 0;
        // These 120 frames would be two seconds of running time, far more than the 0.3 seconds
        // left, so counting them would bring the next step at once.
        host.Step(120);
        Assert.Equal(30, rig.Hue());
        host.Clock.TimeScale = 1;
        int frames = 0;
        while (rig.Hue() == 30) { host.Step(); frames++; }
        // 0.3 seconds are 18 frames; one frame either way allows for rounding.
        Assert.InRange(frames, 17, 19);      // the remaining 0.3 s, not at once
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(0, false)]   // the visit's hue equals the follower's start: the scene's colour stays
    public void A_button_takes_the_menus_hue_at_full_colour_on_its_first_frame(int menuHue, bool changes)
    {
        using var host = TestHost.Create();
        UIImage image = null!;
        UIButton button = null!;
        UIButtonColorController onImage = null!;
        int hue = menuHue;
        var sceneColour = new Color(9, 9, 9);
        host.LoadScene(h =>
        {
            var a = h.CreateObject("image");
            image = a.Add(new UIImage { Color = sceneColour });
            onImage = a.Add(new UIButtonColorController { readMenuHue = () => hue });
            var b = h.CreateObject("button");
            button = b.Add(new UIButton { Color = sceneColour });
            b.Add(new UIButtonColorController { readMenuHue = () => hue });
        });
        host.Step();
        // The follower starts at hue 0, so a menu hue of 0 is no change to it and the scene's
        // colour must stay.
        var expected = changes ? ColorF.FromHsv(menuHue / 360f, 1, 1).ToColor() : sceneColour;
        Assert.Equal(expected, image.Color);
        Assert.Equal(expected, button.Color);
        // Saturation and value go to 100 only together with a tint; without one they keep their
        // starting 0.
        Assert.Equal(changes ? 100 : 0, onImage.Saturation);
        Assert.Equal(changes ? 100 : 0, onImage.Value);
        // A colour set from outside has to survive the next 30 frames, unlike with the stepping
        // components above.
        image.Color = Color.White;
        host.Step(30);
        Assert.Equal(Color.White, image.Color); // no re-tint during the visit
    }

    [Theory]
    [InlineData(60, false)]    // yellow
    [InlineData(120, false)]   // green
    [InlineData(0, false)]     // red
    [InlineData(240, true)]    // blue
    [InlineData(270, true)]    // violet
    public void A_buttons_label_turns_dark_on_bright_hues_and_stays_white_on_dark_ones(int menuHue, bool white)
    {
        using var host = TestHost.Create();
        UIButton button = null!;
        host.LoadScene(h =>
        {
            var b = h.CreateObject("button");
            button = b.Add(new UIButton());
            // Hue 0 would count as no change and leave the button untinted, so red is passed as
            // 360, the same colour on the circle.
            b.Add(new UIButtonColorController { readMenuHue = () => menuHue == 0 ? 360 : menuHue });
        });
        host.Step();
        Assert.Equal(white ? Color.White : UIButtonColorController.DarkText, button.TextColor);
    }
}
