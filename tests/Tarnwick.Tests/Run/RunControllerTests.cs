/*
 * Drives a real run on a headless host and checks its speed ramp, spawn delays, playing time,
 * stored records and player shapes. Each test builds its own RunFixture, which seeds the records,
 * opens the menu and presses Play, so a record meant for the first run must be passed as the seed.
 * Time moves only when the test steps frames, and values are then read from the live controllers
 * or the store. The fixture looks up the current controller on every access, so after a restart
 * the same properties lead to the new run.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Scenes;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.Tests.Run;

public class RunControllerTests
{
    [Theory]
    [InlineData(-20f, 199, 200, -22f)]
    [InlineData(-20f, 199, 201, -22f)] // two points in one frame cross 200
    [InlineData(-21f, 150, 250, -21f)] // a scene bound of -21 never steps
    [InlineData(-22f, 499, 500, -24f)]
    [InlineData(-22f, 499, 501, -24f)]
    [InlineData(-20f, 450, 520, -24f)] // both steps, one frame apart
    [InlineData(-24f, 600, 700, -24f)]
    public void Speed_bound_steps(float bound, int before, int after, float expected)
    {
        using var f = new RunFixture();
        f.Settle();
        f.Run.maxSpeed = bound;
        f.Run.score = before;
        // The run must see the first score in a frame of its own, or there would be no crossing
        // from 199 to 200 to notice. Two frames follow the second score because going from -20 to
        // -24 takes two drops of 2.
        f.Host.Step();
        f.Run.score = after;
        f.Host.Step(2);
        Assert.Equal(expected, f.Run.maxSpeed);
    }

    [Fact]
    public void The_ramp_lowers_speed_and_both_spawn_delays_until_the_bound()
    {
        using var f = new RunFixture();
        f.Host.Step();
        float start = f.Run.speed;
        // The extra 0.05 s carries the clock just past the first tick. It is still in hand at the
        // next wait, so one more plain interval reaches the second tick.
        f.Seconds(GameSceneValues.SpeedIncreasingDelay + 0.05);
        // Speeds are negative, so subtracting the amount makes the shapes faster, and a lower
        // bound allows a faster run.
        Assert.Equal(start - GameSceneValues.SpeedIncreasingAmount, f.Run.speed, 3);
        Assert.Equal(GameSceneValues.RedSpawnDelay - 0.3f, f.Spawner.redSpawnDelay, 3);
        Assert.Equal(GameSceneValues.BlueSpawnDelay - 0.3f, f.Spawner.blueSpawnDelay, 3);

        // The blue delay follows the red one down even when it is already short.
        f.Spawner.blueSpawnDelay = 1f;
        f.Seconds(GameSceneValues.SpeedIncreasingDelay);
        // 1 - 0.3 = 0.7: the blue delay takes the same cut as the red one and is not held at the
        // floor.
        Assert.Equal(0.7f, f.Spawner.blueSpawnDelay, 3);

        // Once past the bound the ramp rests, delays included.
        f.Run.speed = f.Run.maxSpeed - 0.1f;
        // Only two of the three possible cuts have been made by now, so a delay that stays put
        // over three more intervals is held by the speed bound and not by the floor.
        float delay = f.Spawner.redSpawnDelay;
        f.Seconds(GameSceneValues.SpeedIncreasingDelay * 3);
        Assert.Equal(f.Run.maxSpeed - 0.1f, f.Run.speed, 3);
        Assert.Equal(delay, f.Spawner.redSpawnDelay, 3);
    }

    [Theory]
    [InlineData(3.5, 0)]
    [InlineData(4.5, 1)]
    [InlineData(8.5, 2)]
    [InlineData(12.5, 3)]
    [InlineData(16.5, 3)] // a fourth cut here was the fault: float steps from 2.4 stopped at 1.5000002
    [InlineData(60, 3)]
    public void Spawn_delays_step_down_three_times_to_their_floor(double seconds, int cuts)
    {
        using var f = new RunFixture();
        f.Host.Step();
        f.Spawner.Enabled = false; // quiet lanes: the run lives as long as the test needs
        f.Seconds(seconds);
        // One expected value serves both colours, which works only while the red and blue delays
        // start equal. After the third cut the floor itself is expected, not a float subtraction
        // that may land beside it.
        float expected = cuts == 3 ? GameSceneValues.SpawnDelayFloor : GameSceneValues.RedSpawnDelay - 0.3f * cuts;
        Assert.Equal(expected, f.Spawner.redSpawnDelay, 4);
        Assert.Equal(expected, f.Spawner.blueSpawnDelay, 4);
        // The comparison to four places would accept 1.5000002; this exact check does not.
        if (cuts == 3) Assert.True(f.Spawner.redSpawnDelay <= 1.5f, "the floor must end the cuts");
    }

    [Fact]
    public void Pause_stops_the_ramp_and_is_not_counted_as_playing_time()
    {
        using var f = new RunFixture();
        f.Settle();
        float speed = f.Run.speed;
        // Escape goes down on frame t + 1 and again on t + 2 + 30 * second. The single step below
        // reaches the first press, the long one ends a frame short of the second, and the next
        // single step resumes play.
        long t = f.Host.Clock.Frame;
        int second = (int)Math.Round(1 / f.Host.FrameSeconds);
        f.Host.Script.At(t + 1, Key.Escape).At(t + 2 + 30 * second, Key.Escape); // 30 s paused
        f.Host.Step();
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        f.Host.Step(30 * second);
        Assert.Equal(speed, f.Run.speed);
        f.Host.Step();
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Seconds(2);
        // Ending the run writes the playing time, in whole seconds despite the record's name. Just
        // over 3.5 s is stored as 3, so the fraction is dropped; counting the pause would give 33.
        f.Run.GameOver();
        // 1.5 s of settling plus about 2 s of play: the 30 paused seconds do not count.
        Assert.Equal("3", f.Store.GetString(RecordKeys.TotalPlayedMinutes));
    }

    [Theory]
    [InlineData("12 minutes")]
    [InlineData("-60")]   // as the menu reads it: no count of seconds
    public void An_unreadable_playing_time_counts_from_zero_and_says_so(string stored)
    {
        using var f = new RunFixture(seed: s => s.SetString(RecordKeys.TotalPlayedMinutes, stored));
        f.Host.Step();
        f.Seconds(5);
        f.Run.GameOver();
        // Nothing is carried over from the unreadable text: 0 + 5 = 5.
        Assert.Equal("5", f.Store.GetString(RecordKeys.TotalPlayedMinutes));
        Assert.Contains(f.Log.Lines, l => l.Contains($"\"{stored}\""));
    }

    // The time is text and may hold more than 32 bits; a game adds to it and never takes away.
    [Theory]
    [InlineData("99999999999", "100000000004")]
    [InlineData("2147483647", "2147483652")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("99999999999999999999999", "9223372036854775807")]
    public void A_playing_time_beyond_32_bits_keeps_counting(string stored, string after)
    {
        // 99999999999 + 5 = 100000000004 needs a 64-bit sum. The last two rows stop at the largest
        // 64-bit value: one would overflow when 5 is added, the other is already too long to fit
        // and still counts as the maximum, not as unreadable.
        using var f = new RunFixture(seed: s => s.SetString(RecordKeys.TotalPlayedMinutes, stored));
        f.Host.Step();
        f.Seconds(5);
        f.Run.GameOver();
        Assert.Equal(after, f.Store.GetString(RecordKeys.TotalPlayedMinutes));
    }

    [Fact]
    public void A_playing_time_stored_as_a_number_is_read_as_that_number()
    {
        using var f = new RunFixture(seed: s => s.SetInt(RecordKeys.TotalPlayedMinutes, 5000));
        f.Host.Step();
        f.Seconds(5);
        f.Run.GameOver();
        // 5000 + 5, written back as text, so the record has its proper kind again after one game.
        Assert.Equal("5005", f.Store.GetString(RecordKeys.TotalPlayedMinutes));
        Assert.Contains(f.Log.Lines, l => l.Contains("holds the number 5000 where text belongs"));
    }

    [Fact]
    public void A_count_stored_as_text_is_counted_on_from_its_value()
    {
        using var f = new RunFixture(seed: s => s.SetString(RecordKeys.GamesPlayed, "500"));
        f.Settle();
        // The count rises when a run starts, so settling is enough and no game over is needed.
        Assert.Equal(501, f.Int(RecordKeys.GamesPlayed));
        Assert.Equal(PreferenceKind.Int, f.Store.All().Single(r => r.Key == RecordKeys.GamesPlayed).Kind);
    }

    [Fact]
    public void Game_over_runs_once_per_run_and_every_start_counts_a_game()
    {
        using var f = new RunFixture();
        f.Settle();
        Assert.Equal(1, f.Int(RecordKeys.GamesPlayed));
        f.Run.score = 7;
        f.Run.GameOver();
        f.Run.GameOver();
        // A second game over that took effect would make the total 14 and put another 7 in the
        // second slot; -1 marks a slot with no score yet.
        Assert.Equal(7, f.Int(RecordKeys.TotalScore));
        Assert.Equal([7, -1, -1, -1, -1], Enumerable.Range(0, 5).Select(n => f.Int(RecordKeys.LastFiveScores(n))));
        Assert.Equal(0f, f.Run.speed);
        Assert.False(f.Spawner.Enabled);

        // With the game-over panel up, Press first waits out the arming time. The extra step after
        // it lets the new run start and count itself.
        f.Press(Key.R);
        f.Host.Step();
        Assert.Equal(2, f.Int(RecordKeys.GamesPlayed));
    }

    [Theory]
    [InlineData("RedRing", "BlueRing", true, true)]
    [InlineData("RedStar", "BlueSquare", false, false)]
    [InlineData("RedHeart", "BlueRing", false, true)]
    public void Rings_get_a_circle_collider_of_radius_five_others_a_polygon(string red, string blue, bool redCircle, bool blueCircle)
    {
        using var f = new RunFixture(seed: s => { s.SetString(RecordKeys.RedShape, red); s.SetString(RecordKeys.BlueShape, blue); });
        f.Host.Step();
        foreach (var (player, circle, key) in new[] { (f.Red, redCircle, red), (f.Blue, blueCircle, blue) })
        {
            Assert.Equal(key, player.Get<SpriteRenderer>()!.Sprite!.Name);
            if (circle)
            {
                // Checking that the other collider is absent matters as much as finding the right
                // one, since a player must not carry both.
                Assert.Equal(5f, player.Get<CircleCollider>()!.Radius);
                Assert.Null(player.Get<PolygonCollider>());
            }
            else
            {
                Assert.NotNull(player.Get<PolygonCollider>());
                Assert.Null(player.Get<CircleCollider>());
            }
        }
    }

    [Fact]
    public void A_stored_key_that_is_no_shape_of_its_colour_is_repaired_by_the_menu_before_the_run()
    {
        using var f = new RunFixture(seed: s => s.SetString(RecordKeys.RedShape, "redcircle"));
        f.Host.Step();
        Assert.Equal(ShapeCatalog.DefaultRed, f.Store.GetString(RecordKeys.RedShape));
        // The menu rewrote the record before Play, so the run already reads a valid key.
        Assert.Equal(ShapeCatalog.DefaultRed, f.Run.redKey);
        Assert.NotNull(f.Red.Get<Collider>());
        Assert.Contains(f.Log.Lines, l => l.Contains("\"redcircle\""));
    }

    [Theory]
    [InlineData(RecordKeys.RedShape, "Nonsense")]
    [InlineData(RecordKeys.RedShape, "redcircle")]
    [InlineData(RecordKeys.RedShape, "BlueCircle")]
    [InlineData(RecordKeys.BlueShape, "RedCircle")]
    [InlineData(RecordKeys.BlueShape, "")]
    public void A_choice_edited_while_the_game_runs_plays_the_default_shape_at_the_next_start(string record, string stored)
    {
        // Both records start as valid shapes, so the menu has nothing to repair or log, and the
        // untouched colour can be told apart from a default.
        using var f = new RunFixture(seed: s => { s.SetString(RecordKeys.RedShape, "RedStar"); s.SetString(RecordKeys.BlueShape, "BlueRing"); });
        f.Settle();
        f.Run.GameOver();
        f.Host.Step();
        // Restart loads the run again without the menu, which would otherwise have put the default back.
        f.Store.SetString(record, stored);
        f.Restart();

        bool red = record == RecordKeys.RedShape;
        // The players are looked up only after the restart, because the earlier objects belong to
        // the old run.
        var (player, key, other, otherKey) = red
            ? (f.Red, ShapeCatalog.DefaultRed, f.Blue, "BlueRing")
            : (f.Blue, ShapeCatalog.DefaultBlue, f.Red, "RedStar");
        Assert.Equal(key, red ? f.Run.redKey : f.Run.blueKey);
        Assert.Equal(key, player.Get<SpriteRenderer>()!.Sprite!.Name);
        Assert.NotNull(player.Get<PolygonCollider>());
        Assert.Equal(0f, player.Get<RigidBody>()!.Velocity.Y); // standing on its lane, not falling through
        Assert.Equal(otherKey, other.Get<SpriteRenderer>()!.Sprite!.Name);
        // Exactly one line is expected, so a run that reported the same bad record twice would
        // fail here.
        Assert.Single(f.Log.Lines, l => l.StartsWith($"The record \"{record}\" holds \"{stored}\""));
        Assert.Equal(stored, f.Store.GetString(record)); // the run repairs no record
    }
}
