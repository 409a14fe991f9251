/*
 * Checks the animator that slides a panel between a hidden and a shown position when a named bool
 * is set. Panel builds the two together, and a first host step moves the panel out of view before
 * a test sets the parameter. The host steps 60 times a second, so the 0.5 s slide takes 30 steps,
 * and the step counts in the tests are to be read against that number.
 */
using System.Numerics;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.UI;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.UI;

public class SlideAnimatorTests
{
    static readonly Vector2 Shown = new(1500, 100);
    static readonly Vector2 Hidden = new(2000, 100);

    static (UIImage Panel, SlideAnimator Slide) Panel(HeadlessHost host)
    {
        var o = host.CreateObject("objectives");
        var panel = o.Add<UIImage>();
        panel.Size = new Vector2(400, 200);
        panel.Position = Shown; // where it was laid out; the slide starts it out of view
        var slide = o.Add(new SlideAnimator { Parameter = "SlideIn", ShownPosition = Shown, HiddenPosition = Hidden, Duration = 0.5f });
        return (panel, slide);
    }

    [Fact]
    public void Slides_in_and_out_on_real_time_with_an_ease_out_even_when_paused()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var (panel, slide) = Panel(host);
        var finished = new List<bool>();
        slide.Finished += finished.Add;
        host.Step();
        Assert.Equal(Hidden, panel.Position);
        // An animator on scaled game time would stay at Hidden from here on.
        host.Clock.TimeScale = 0;

        slide.SetBool("SlideIn", true);
        host.Step(15); // a quarter of a second: half the time, more than half the way
        Assert.True(panel.Position.X < (Shown.X + Hidden.X) / 2);
        Assert.True(panel.Position.X > Shown.X);
        // 15 + 20 = 35 steps, past the 30 the slide needs, so the panel must rest exactly on
        // Shown.
        host.Step(20);
        Assert.Equal(Shown, panel.Position);
        Assert.True(slide.GetBool("SlideIn"));

        for (int i = 0; i < 40; i++) { slide.SetBool("SlideIn", false); host.Step(); } // set every frame, as a timeout would
        Assert.Equal(Hidden, panel.Position);
        // One entry for each completed slide, with the direction it went. The 40 repeated SetBool
        // calls must neither restart the slide nor report it again.
        Assert.Equal([true, false], finished);
    }

    [Fact]
    public void A_slide_turned_round_midway_goes_back_from_where_it_is()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var (panel, slide) = Panel(host);
        host.Step();
        slide.SetBool("SlideIn", true);
        host.Step(10);
        float midway = panel.Position.X;

        slide.SetBool("SlideIn", false);
        host.Step();

        // The way back must start at the current place: restarting from Shown would put X near
        // 1500, below midway.
        Assert.InRange(panel.Position.X, midway, Hidden.X);
        host.Step(40);
        Assert.Equal(Hidden, panel.Position);
    }

    [Fact]
    public void An_unknown_parameter_is_logged_and_ignored()
    {
        var log = new MemoryLog();
        using var host = TestHost.Create(log: log, width: 1920, height: 1080, seed: 42);
        var (panel, slide) = Panel(host);
        host.Step();

        // Differs from SlideIn only in the case of its first letter, so names must match exactly.
        // Sixty steps are twice the slide's length, enough for a wrongly started slide to show.
        slide.SetBool("slideIn", true);
        host.Step(60);

        Assert.Equal(Hidden, panel.Position);
        Assert.False(slide.GetBool("slideIn"));
        Assert.Contains("Slide animator on 'objectives' has no parameter 'slideIn'.", log.Lines);
    }
}
