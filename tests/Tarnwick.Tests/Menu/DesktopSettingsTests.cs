/*
 * Changes settings as a player would, by key, click, focus ring or controller call, and checks the
 * stored record, its effect on screen or sound, or both. The menu tests use MenuFixture, whose
 * Relaunch starts the game again on the same store to show that a setting outlasts the session.
 * The run tests write the record through RunFixture's constructor and then look at the camera, the
 * loss marker or the shape marks.
 */
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Menu;

/// <summary>The desktop's own settings: volumes, reduced motion, shape marks.</summary>
public class DesktopSettingsTests
{
    /// <summary>
    /// Looks up the current AudioManager on each read, so after a Relaunch the value does not come
    /// from an audio source remembered from the earlier start.
    /// </summary>
    static float EffectsVolume => AudioManager.instance!.audioSources[1]!.Volume;
    static float MusicVolume => AudioManager.instance!.audioSources[0]!.Volume;

    [Fact]
    public void Volumes_step_by_ten_within_0_and_100_by_ring_and_enter_and_are_kept()
    {
        using var f = new MenuFixture();
        f.Ui.Settings();
        f.Host.Step(2);
        Assert.Equal("100%", f.Ui.soundLevelText!.Text);
        // The ring reaches the sound volume's − with the arrows; Enter steps it.
        var down = f.Button("Sound volume Down");
        // Goes up at most six times, then right at most six, stopping once the button has focus.
        // The cap keeps an unreachable button from looping forever, and the next assertion reports
        // it.
        for (int i = 0; i < 12 && f.Host.Canvas.FocusedButton != down; i++) f.Press(i < 6 ? Key.Up : Key.Right);
        Assert.Same(down, f.Host.Canvas.FocusedButton);
        f.Press(Key.Enter);
        f.Press(Key.Enter);
        f.Host.Step();
        Assert.Equal(80, f.Int(RecordKeys.SoundVolume));
        Assert.Equal("80%", f.Ui.soundLevelText.Text);
        Assert.Equal(AudioManager.FullEffectsVolume * 0.8f, EffectsVolume, 3);

        // Twelve steps of ten down from 100 would give -20, so the last two show that the level
        // stops at 0.
        for (int i = 0; i < 12; i++) f.Ui.StepVolume(RecordKeys.MusicVolume, -MenuSceneUIController.VolumeStep);
        Assert.Equal(0, f.Int(RecordKeys.MusicVolume));
        Assert.Equal(0f, MusicVolume);
        f.Ui.StepVolume(RecordKeys.MusicVolume, 10);
        Assert.Equal(AudioManager.MusicVolume * 0.1f, MusicVolume, 3);

        // Muted stays muted whatever the level; a new start applies the stored levels.
        f.Ui.OnClickSoundButton();
        Assert.Equal(0f, EffectsVolume);
        // Sound has to be on again before the relaunch, or the effects volume would stay at 0 and
        // the stored 80 percent could not be seen.
        f.Ui.OnClickSoundMuteButton();
        f.Relaunch();
        Assert.Equal(AudioManager.FullEffectsVolume * 0.8f, EffectsVolume, 3);
        Assert.Equal(AudioManager.MusicVolume * 0.1f, MusicVolume, 3);
    }

    [Fact]
    public void Ghosts_switch_by_key_click_and_ring_and_are_kept_as_the_hide_record()
    {
        using var f = new MenuFixture();
        f.Ui.Settings();
        f.Host.Step(2);
        Assert.True(MenuFixture.Shown(f.Ui.ghostsOnButton));
        Assert.Equal("8", f.Button("Ghosts On").KeyHint);
        f.Press(Key.Digit8);
        // The record is the reverse of the switch: 1 means ghosts are hidden, 0 means they are
        // shown.
        Assert.Equal(1, f.Int(RecordKeys.HideGhosts));
        Assert.True(MenuFixture.Shown(f.Ui.ghostsOffButton) && !MenuFixture.Shown(f.Ui.ghostsOnButton));
        f.Click(f.Ui.ghostsOffButton!);
        Assert.Equal(0, f.Int(RecordKeys.HideGhosts));
        // The ring reaches it as every other switch.
        var on = f.Button("Ghosts On");
        // Tabs until the switch has focus, at most 16 times, so a switch outside the ring fails
        // the assertion instead of hanging.
        for (int i = 0; i < 16 && f.Host.Canvas.FocusedButton != on; i++) f.Press(Key.Tab);
        Assert.Same(on, f.Host.Canvas.FocusedButton);
        f.Press(Key.Enter);
        Assert.Equal(1, f.Int(RecordKeys.HideGhosts));
        f.Relaunch();
        f.Ui.Settings();
        f.Host.Step(2);
        Assert.True(MenuFixture.Shown(f.Ui.ghostsOffButton));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Reduced_motion_keeps_the_camera_still_and_the_lane_from_flashing(int reduced, bool moves)
    {
        using var f = new RunFixture(s => s.SetInt(RecordKeys.ReducedMotion, reduced));
        f.Settle();
        f.Shaker.StartShakingCamera();
        Assert.Equal(moves, f.Shaker.IsShaking);
        f.LoseOnRed();
        var flash = f.Run.lossMarker!.redFlash!;
        var alphas = new HashSet<byte>();
        // Gathers the distinct alpha values over 20 frames: a steady lane leaves one in the set, a
        // flashing one leaves several.
        for (int i = 0; i < 20; i++) { f.Host.Step(); alphas.Add(flash.Color.A); }
        Assert.Equal(moves, alphas.Count > 1);
    }

    [Fact]
    public void Shape_marks_show_one_dot_per_corner_inside_each_cornered_shape_when_on()
    {
        // No record is seeded here, so this part covers the default: the marks object exists but
        // is inactive.
        using var off = new RunFixture();
        off.Settle();
        var plain = off.Place(ShapeCatalog.Get(ShapeColour.Red, ShapeForm.Pentagon).Key, 4f, air: false);
        off.Host.Step();
        Assert.False(plain.marks!.ActiveSelf);

        using var f = new RunFixture(s => s.SetInt(RecordKeys.ShapeMarks, 1));
        f.Settle();
        foreach (var (form, dots) in new[] { (ShapeForm.Pentagon, 5), (ShapeForm.Hexagon, 6), (ShapeForm.Square, 4), (ShapeForm.Circle, 0) })
        {
            var copy = f.Place(ShapeCatalog.Get(ShapeColour.Blue, form).Key, 4f, air: true);
            f.Host.Step();
            // Missing or hidden marks count as 0, which is how the circle meets its expected
            // number; a pentagon must have five children.
            Assert.Equal(dots, copy.marks is { ActiveInHierarchy: true } m ? m.Children.Count : 0);
        }
    }

    [Fact]
    public void The_window_size_steps_to_the_next_size_up_and_is_kept_for_the_next_start()
    {
        using var f = new MenuFixture(); // a 1280×720 screen
        f.Ui.Settings();
        f.Host.Step(2);
        Assert.Equal("1280 × 720", f.Ui.windowSizeButton!.Text);
        f.Press(Key.Digit7);
        // From 1280 by 720, one press must store 1600 by 900, with width and height in separate
        // records.
        Assert.Equal((1600, 900), (f.Int(RecordKeys.WindowWidth), f.Int(RecordKeys.WindowHeight)));
        Assert.Equal(0, f.Int(RecordKeys.Fullscreen));
    }
}
