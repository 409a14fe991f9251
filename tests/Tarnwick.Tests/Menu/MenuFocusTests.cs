/*
 * Follows the focus ring while keys and clicks open, close and switch parts of the menu, and
 * checks how the settings look without a sound device. Focused reads the ring's place from the
 * canvas as an object name, so the tests compare names and depend on how the menu's objects are
 * called. Panels and the side menu need a step or a slide's time before the ring is read again.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Menu;

/// <summary>Where the ring goes as a keyboard player moves through the menu.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// Gives "none" when no button has the ring, so a lost ring fails a comparison with a readable
    /// value and not with a null reference.
    /// </summary>
    static string Focused(MenuFixture f) => f.Host.Canvas.FocusedButton?.GameObject.Name ?? "none";

    [Fact]
    public void Tab_walks_the_menu_in_reading_order()
    {
        using var f = new MenuFixture();
        // Holds the starting place plus nine Tabs, ten entries in all: nine different stops and
        // then Play again, which proves the walk wraps round.
        var seen = new List<string> { Focused(f) };
        for (int i = 0; i < 9; i++)
        {
            f.Press(Key.Tab);
            seen.Add(Focused(f));
        }
        // Rows top to bottom, each left to right, as a cycle starting on Play (the default).
        Assert.Equal(["Play", "Blue Button", "How To Play", "Daily Run", "Daily First Place", "Exit", "Menu Button", "Sign In", "Red Button", "Play"], seen);
    }

    [Fact]
    public void Toggling_a_setting_keeps_the_ring_on_the_toggle()
    {
        using var f = new MenuFixture();
        f.Ui.Settings();
        f.Host.Step(2);
        // Only the last word of the name is compared, so any words before "Back" do not matter.
        Assert.Equal("Back", Focused(f).Split(' ')[^1]);
        f.Press(Key.Up); // the Ghosts switch, just above Back
        f.Press(Key.Up); // the Vibration switch above it
        // The full name is kept because the two halves of the switch are separate objects that
        // share only the start of their names. Pressing one hides it, so the ring has to move to
        // the other.
        string toggle = Focused(f);
        Assert.StartsWith("Vibration", toggle);
        int before = f.Int(RecordKeys.IsVibrate);

        f.Press(Key.Enter);
        f.Host.Step();
        Assert.NotEqual(before, f.Int(RecordKeys.IsVibrate));
        Assert.StartsWith("Vibration", Focused(f));
        Assert.NotEqual(toggle, Focused(f)); // the other half of the switch, in the same place

        f.Press(Key.Space);
        f.Host.Step();
        Assert.Equal(before, f.Int(RecordKeys.IsVibrate));
        Assert.Equal(toggle, Focused(f));
    }

    [Fact]
    public void The_side_menu_takes_the_ring_on_its_first_item_and_gives_it_back_to_the_menu_button()
    {
        using var f = new MenuFixture();
        f.Press(Key.M);
        f.Seconds(0.5);
        Assert.Equal("Settings Button", Focused(f));
        f.Press(Key.Down);
        Assert.Equal("Statistics Button", Focused(f));
        f.Press(Key.Escape);
        f.Seconds(0.5);
        Assert.False(f.Ui.SideMenuIn);
        Assert.Equal("Menu Button", Focused(f));
    }

    [Fact]
    public void Closing_a_panel_gives_the_ring_back_to_the_button_that_opened_it()
    {
        // The loop below relies on How To Play being a stop in the Tab walk. Getting there by Tab
        // puts the ring on the opening button before Enter is pressed.
        using var f = new MenuFixture();
        while (Focused(f) != "How To Play") f.Press(Key.Tab);
        f.Press(Key.Enter);
        f.Host.Step();
        Assert.True(MenuFixture.Shown(f.Ui.howToPlayPanel));
        // The ring has to leave the button first, or the last check would pass without anything
        // having been given back.
        Assert.NotEqual("How To Play", Focused(f));
        f.Press(Key.Escape);
        f.Host.Step();
        Assert.False(MenuFixture.Shown(f.Ui.howToPlayPanel));
        Assert.Equal("How To Play", Focused(f));
    }

    [Fact]
    public void A_click_outside_the_side_menu_closes_it_and_presses_nothing_else()
    {
        using var f = new MenuFixture();
        f.Press(Key.M);
        f.Seconds(0.5);
        Assert.True(f.Ui.SideMenuIn);
        f.Click(f.Ui.playButton!); // outside the side menu, on Play
        Assert.False(f.Ui.SideMenuIn);
        // Play would have started a run, so still being in the menu scene shows the click did no
        // more than close the side menu.
        Assert.Equal(Tarnwick.Scenes.MenuScene.Name, f.Host.Scenes.Current);

        f.Press(Key.M);
        f.Seconds(0.5);
        f.Click(f.Host.Find("Statistics Button")!); // inside: the item works and the menu goes
        f.Seconds(0.6);
        Assert.True(MenuFixture.Shown(f.Ui.statisticsPanel));
    }

    [Theory]
    [InlineData(false, "On")]
    [InlineData(true, "No device")]
    public void Without_a_sound_device_the_settings_say_so(bool missing, string shown)
    {
        // Null leaves the fixture to its own audio, for which the switches read "On" and can be
        // pressed.
        var audio = missing
            ? new Tarnwick.Platform.Audio.AudioSystem(new Tarnwick.Platform.Audio.SilentAudioBackend { DeviceMissing = true })
            : null;
        using var f = new MenuFixture(audio: audio);
        f.Ui.Settings();
        f.Host.Step(2);
        foreach (var name in new[] { "Sound effects On", "Music On" })
        {
            var b = f.Button(name);
            Assert.Equal(shown, b.Text);
            Assert.Equal(!missing, b.Interactable);
        }
        // Vibration does not depend on the sound device, so it reads the same in both cases.
        Assert.Equal("On", f.Button("Vibration On").Text);
    }
}
