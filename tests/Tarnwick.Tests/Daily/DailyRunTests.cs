/*
 * Covers the daily run from the course drawn for a date to the ghost raced on it. The first class
 * checks that a day and a key settle the course. The second plays courses with a bot, then
 * verifies, watches and alters the recorded replays. The third races one recorded run as a ghost
 * and compares it with the same replay played alone. DailyGame sets up the host, bot and recorder
 * for the games played here.
 */
using System.Numerics;
using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Daily;

public class DailyCourseTests
{
    /// <summary>
    /// As long as a full key but with other bytes, so a difference in the course comes from the
    /// key's content and not from its length.
    /// </summary>
    static readonly byte[] OtherKey = [.. Enumerable.Range(0, 32).Select(i => (byte)(255 - i))];

    [Fact]
    public void Every_day_has_one_course_under_a_key_and_it_is_one_the_menu_could_draw()
    {
        var seeds = new HashSet<long>();
        var shapes = new HashSet<string>();
        // Runs from 1 January 2027 to 1 January 2028, since 2027 has 365 days.
        for (int d = 0; d < 366; d++)
        {
            var day = new DateOnly(2027, 1, 1).AddDays(d);
            var course = DailyCourse.For(day, DailyGame.Key);
            // The key is copied first, so the match must come from its bytes and not from passing
            // the same array twice.
            Assert.True(course.SameAs(DailyCourse.For(day, DailyGame.Key.ToArray())), $"{day}: the same key gave two courses");
            Assert.False(course.SameAs(DailyCourse.For(day, OtherKey)), $"{day}: another key gave the same course");
            Assert.Equal(day, course.Day);
            // Checked by the same rule that judges starting records, so a daily course cannot hold
            // a shape or spawn list that the menu could not have produced.
            Assert.True(StartingRecordsCheck.Drawn(ShapeColour.Red, course.RedShape, course.RedSpawns), course.ToString());
            Assert.True(StartingRecordsCheck.Drawn(ShapeColour.Blue, course.BlueShape, course.BlueSpawns), course.ToString());
            Assert.Equal(RecordKeys.SpawnListLength, course.RedSpawns.Count);
            Assert.Equal(RecordKeys.SpawnListLength, course.BlueSpawns.Count);
            seeds.Add(course.Seed);
            shapes.Add(course.RedShape);
            shapes.Add(course.BlueShape);
        }
        // All seeds differ, which means that no two of these days share a course.
        Assert.Equal(366, seeds.Count);
        // Over a year every shape of both colours leads a course.
        Assert.Equal(ShapeCatalog.All.Count, shapes.Count);
    }

    [Fact]
    public void A_short_key_is_refused()
    {
        // Eight bytes are too few. The call must throw and not quietly draw a course from a weak
        // key.
        Assert.Throws<ArgumentException>(() => DailyCourse.For(new DateOnly(2027, 1, 2), new byte[8]));
    }

    [Theory]
    [InlineData("2027-01-02", true)]
    [InlineData("2027-1-2", false)]
    [InlineData("2027-02-30", false)]
    [InlineData("", false)]
    public void Days_are_read_as_the_server_writes_them(string text, bool read)
    {
        // Only the padded form is read: "2027-1-2" is refused although it names a real day, and
        // "2027-02-30" because there is no such day.
        Assert.Equal(read, DailyCourse.TryParseDay(text, out var day));
        // Going back from the day to its text must give the very same string.
        if (read) Assert.Equal(text, DailyCourse.For(day, DailyGame.Key).DayText);
    }
}

public class DailyRunTests
{
    [Fact]
    public void Runs_on_one_course_with_other_inputs_draw_the_same_shapes_at_the_same_places()
    {
        var course = DailyGame.Course();
        List<SpawnDrawn> first, second;
        using (var a = new DailyGame(course, botSeed: 11, slip: 0.0f))
        {
            a.Step(60 * 40);
            // The list is copied while the game is open, because the comparison takes place after
            // it has been disposed.
            first = [.. a.Spawner.Drawn];
        }
        using (var b = new DailyGame(course, botSeed: 12, slip: 0.3f))
        {
            // Anything else drawing from the host's shared source, every frame, shifts nothing the spawner draws.
            b.StepUntil(() => { b.Host.Random.Value(); return b.Replays.Count > 0; }, 60 * 60 * 20);
            second = [.. b.Spawner.Drawn];
        }
        // The two runs last for different times, so only the spawns that both reached can be
        // compared. Requiring at least eight keeps a very short run from passing with almost
        // nothing checked.
        int both = Math.Min(first.Count, second.Count);
        Assert.True(both >= 8, $"only {both} spawns to compare");
        Assert.Equal(first.Take(both), second.Take(both));

        // Ordinary runs on those seeds part at once: the course, not the seed of the bot, made them one.
        using var c = new DailyGame(DailyGame.Course(1), botSeed: 11, slip: 0.0f);
        c.Step(60 * 40);
        // The counterpart of the check above: another course must part from the first within eight
        // spawns, or equal lists would prove nothing about the course.
        Assert.NotEqual(first.Take(8), c.Spawner.Drawn[..8].ToArray());
    }

    [Fact]
    public void A_daily_run_plays_the_courses_shapes_and_leaves_the_players_choice_in_the_records()
    {
        var course = DailyGame.Course(3);
        using var game = new DailyGame(course, botSeed: 5, slip: 0.3f);
        // Read before the run is played, so that a daily course overwriting the player's chosen
        // shapes would show in the comparison afterwards.
        string red = game.Host.Store.GetString(RecordKeys.RedShape), blue = game.Host.Store.GetString(RecordKeys.BlueShape);
        var bytes = game.PlayOut();
        var header = DailyGame.Read(bytes).Header;
        Assert.Equal(course.Day, header.Day);
        Assert.Equal(course.Seed, header.Seed);
        Assert.Equal((course.RedShape, course.BlueShape), (header.RedShape, header.BlueShape));
        Assert.Equal(course.RedSpawns, header.RedSpawns);
        Assert.Equal(course.BlueSpawns, header.BlueSpawns);
        Assert.Equal(red, game.Host.Store.GetString(RecordKeys.RedShape));
        Assert.Equal(blue, game.Host.Store.GetString(RecordKeys.BlueShape));

        var verdict = ReplayVerifier.Verify(bytes);
        Assert.True(verdict.Verified, verdict.Reason);
        // Null means that the header agrees with the course which its day and this key give.
        Assert.Null(DailyCourse.Mismatch(header, DailyGame.Key));
    }

    [Fact]
    public void A_daily_replay_watched_in_an_ordinary_game_plays_its_course_and_the_game_is_ordinary_after()
    {
        byte[] bytes;
        // The recording game is finished and disposed before the watching game opens, so the
        // replay travels only as bytes.
        using (var recorded = new DailyGame(DailyGame.Course(5), botSeed: 8, slip: 0.3f)) bytes = recorded.PlayOut();
        var replay = DailyGame.Read(bytes);
        using var game = new DailyGame(DailyGame.Course(6), botSeed: 9, slip: 0.3f);
        // The bot is detached and the daily course left before watching starts. The replay then
        // has to bring its own course, which differs from the one this game was set up with.
        game.Bot.Detach();
        DailyRuns.Leave(game.Host);
        var watch = ReplayWatching.WatchThenMenu(game.Host, replay);
        // The 120 frames beyond the replay's length leave room for the start and the finish, and
        // still bound the wait.
        Assert.True(game.StepUntil(() => watch.Player.Finished, replay.FrameCount + 120));
        Assert.Null(watch.Player.Divergence);
        Assert.Equal(replay.Header.ClaimedScore, game.Host.Find<GameSceneController>()!.score);
        watch.End();
        game.Step(2);
        // Ending the watch must take the replay's course away again, or the next ordinary run
        // would be played on it.
        Assert.Null(game.Host.Find<DailyCourse>());
    }

    [Fact]
    public void A_daily_replay_claiming_another_course_is_refused_with_its_reason()
    {
        var course = DailyGame.Course(4);
        using var game = new DailyGame(course, botSeed: 6, slip: 0.3f);
        var bytes = game.PlayOut();
        var replay = DailyGame.Read(bytes);
        // Writes the same frames again under a changed header, so that each refusal below is due
        // to the header alone.
        byte[] Rewritten(Func<ReplayHeader, ReplayHeader> change) => ReplayFile.Write(change(replay.Header), replay.FrameCount, replay.Frames);

        // Another day: the simulation still verifies it (it is the same course), the key says it is not that day's.
        var otherDay = DailyGame.Read(Rewritten(h => h with { Day = course.Day.AddDays(1) })).Header;
        Assert.StartsWith("not the day's course", DailyCourse.Mismatch(otherDay, DailyGame.Key));
        // A header without a day is turned down before any course is compared, with a reason of
        // its own.
        Assert.StartsWith("not a daily run", DailyCourse.Mismatch(replay.Header with { Day = null }, DailyGame.Key));

        // A course the menu never draws is refused by the verifier itself.
        var listed = ReplayVerifier.Verify(Rewritten(h => h with { RedSpawns = [h.RedShape, h.RedShape, h.RedSpawns[2], h.RedSpawns[3]] }));
        Assert.False(listed.Verified);
        // The altered list names the leading shape in its first two places, and the reason must
        // point to that list.
        Assert.StartsWith("daily course: the red spawn list", listed.Reason);
        Assert.DoesNotContain('\n', listed.Reason!);

        // The same frames as an ordinary run play other shapes and do not verify.
        var ordinary = ReplayVerifier.Verify(Rewritten(h => h with { Day = null }));
        Assert.False(ordinary.Verified);
    }
}

public class GhostTests
{
    /// <summary>
    /// Recorded once when the class is first used and then shared by its tests. Each test reads the
    /// bytes into a replay of its own.
    /// </summary>
    static readonly byte[] Raced = RecordRaced();

    static byte[] RecordRaced()
    {
        using var game = new DailyGame(DailyGame.Course(), botSeed: 21, slip: 0.05f);
        return game.PlayOut();
    }

    [Fact]
    public void A_ghost_moves_frame_by_frame_as_its_replay_played_alone()
    {
        var replay = DailyGame.Read(Raced);
        var alone = new List<(Vector3, Vector3)>();
        using (var run = new ReplayRun(replay))
        {
            while (!run.Finished)
            {
                run.Step();
                // The positions are stored with Z set to 1, where the ghost's outlines stand, so
                // that they can be compared exactly later. After n steps the last entry has index
                // n - 1.
                alone.Add((run.Run!.redPlayer!.Position with { Z = 1 }, run.Run.bluePlayer!.Position with { Z = 1 }));
            }
        }

        // Raced by a bot that never slips, on other inputs of its own, so the live run outlasts the ghost.
        using var game = new DailyGame(DailyGame.Course(), botSeed: 22, slip: 0f, ghost: replay);
        var ghost = game.Ghost;
        Assert.NotNull(ghost.Ghost);
        // The run's first frame, in which the recording began, was the ghost's first too.
        Assert.Equal(1, ghost.Ghost!.Player.FramesPlayed);
        int compared = 0;
        // The limit of ten steps past the replay's length ends the loop even if the ghost fails to
        // end, and the check after it then reports that.
        for (int step = 1; !ghost.Ended && step <= alone.Count + 10; step++)
        {
            game.Step();
            int played = ghost.Ghost!.Player.FramesPlayed;
            // One frame was played before the loop, so after step 1 the count is 2, and the ghost
            // may neither skip nor repeat a frame.
            Assert.Equal(1 + step, played);
            // The closing frame is left out here and compared after the loop.
            if (ghost.Ended) break;
            var drawn = (ghost.RedOutline!.Position, ghost.BlueOutline!.Position);
            Assert.True(alone[played - 1] == drawn, $"frame {played}: the ghost is at {drawn}, its replay alone at {alone[played - 1]}");
            compared++;
        }
        Assert.True(ghost.Ended, "the ghost did not end where its run ended");
        // Frame 1 was played before the loop and the last frame leaves it early. A replay of 100
        // frames thus has frames 2 to 99 compared, which is 98.
        Assert.Equal(alone.Count - 2, compared);
        Assert.Equal(alone[^1], (ghost.RedOutline!.Position, ghost.BlueOutline!.Position));
        Assert.Equal("Ghost " + NumberText.Of(replay.Header.ClaimedScore) + " - out", ghost.ScoreText!.Text);

        // The ghost changes nothing the live run reads: the raced run, lost once the bot lets go, verifies.
        game.Bot.Detach();
        // Without the bot nobody jumps, so the live run soon ends and its recording can be
        // verified. If the ghost had touched anything the run reads, the replay would part from
        // it.
        var live = game.PlayOut();
        var verdict = ReplayVerifier.Verify(live);
        Assert.True(verdict.Verified, verdict.Reason);
    }

    [Fact]
    public void A_ghost_is_drawn_behind_every_shape_and_player_and_its_score_keeps_clear_of_every_row()
    {
        using var game = new DailyGame(DailyGame.Course(), botSeed: 23, slip: 0f, ghost: DailyGame.Read(Raced));
        // Five seconds at 60 frames each give shapes time to appear, so that there is something to
        // compare the drawing order with.
        game.Step(60 * 5);
        var ghost = game.Ghost;
        var outlines = new[] { ghost.RedOutline!.Get<SpriteRenderer>()!, ghost.BlueOutline!.Get<SpriteRenderer>()! };
        foreach (var o in outlines)
        {
            // The fill is transparent, so only a thin line of the ghost is seen.
            Assert.Equal(Color.Transparent, o.Color);
            Assert.True(o.OutlineWidth <= 3);
        }
        var run = game.Host.Find<GameSceneController>()!;
        // Starts at the largest number so that any renderer found lowers it. If it is unchanged
        // after the loop, nothing was found, and the check below fails instead of passing on an
        // empty search.
        int lowestShape = int.MaxValue;
        foreach (var o in Everything(game.Host))
        {
            if (o == ghost.RedOutline || o == ghost.BlueOutline) continue;
            // Counts the catalogue's shapes, the two players and the players' direct children;
            // their particles take part as well as their sprites.
            bool moving = ShapeCatalog.Find(o.Tag) is not null || o == run.redPlayer || o == run.bluePlayer
                || o.Parent == run.redPlayer || o.Parent == run.bluePlayer;
            if (!moving) continue;
            foreach (var c in o.Components)
                if (c is SpriteRenderer sr) lowestShape = Math.Min(lowestShape, sr.Order);
                else if (c is ParticleSystem ps) lowestShape = Math.Min(lowestShape, ps.Order);
        }
        Assert.NotEqual(int.MaxValue, lowestShape);
        Assert.All(outlines, o => Assert.True(o.Order < lowestShape, $"a ghost at order {o.Order} is drawn over something at {lowestShape}"));

        RunPanelTests.AssertClearOfEveryRow(game.Host, [ghost.ScoreText!]);
    }

    static IEnumerable<GameObject> Everything(GameHost host)
    {
        // Walks the tree with a stack of its own, parents before their children. It is lazy: an
        // object's children are read only when the caller asks for the next one.
        var open = new Stack<GameObject>(host.Roots);
        while (open.Count > 0)
        {
            var o = open.Pop();
            yield return o;
            foreach (var c in o.Children) open.Push(c);
        }
    }

    [Fact]
    public void The_run_of_another_course_is_never_raced()
    {
        // The raced run was recorded on another course, where its jumps would not fit the shapes
        // of this one.
        using var game = new DailyGame(DailyGame.Course(1), botSeed: 25, slip: 0f, ghost: DailyGame.Read(Raced));
        game.Step(10);
        Assert.Null(game.Ghost.Ghost);
        Assert.Null(game.Ghost.RedOutline);
        // Refusing the ghost must not cost the player the run, which is still going after ten
        // frames.
        Assert.False(game.Host.Find<GameSceneController>()!.IsOver);
    }

    [Fact]
    public void With_ghosts_hidden_a_daily_run_draws_none()
    {
        var store = new MemoryPreferences();
        store.SetString("playerName", "Bot");
        // Set before the game is built, together with a player name, because the game starts on
        // these records.
        store.SetInt(RecordKeys.HideGhosts, 1);
        using var game = new DailyGame(DailyGame.Course(), botSeed: 24, slip: 0f, ghost: DailyGame.Read(Raced), store: store);
        game.Step(10);
        Assert.Null(game.Ghost.Ghost);
        Assert.Null(game.Ghost.RedOutline);
        // Looks through the whole tree by name, so an outline or score that was made but not
        // exposed by the ghost runner is found too.
        Assert.DoesNotContain(Everything(game.Host), o => o.Name is "Ghost Score" or "Red Ghost" or "Blue Ghost");
    }
}
