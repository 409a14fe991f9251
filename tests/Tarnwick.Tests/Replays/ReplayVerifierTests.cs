using Tarnwick.CommandLine;
using Tarnwick.Replays;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

public class ReplayVerifierTests
{
    [Fact]
    public void A_run_continued_through_a_rewarded_ad_verifies_with_its_records()
    {
        var (bytes, after, score) = ReplaySamples.Continued;
        var replay = ReplaySamples.Read(bytes);
        var sim = ReplayVerifier.Simulate(replay);
        Assert.True(sim.Verdict.Verified, sim.Verdict.Reason);
        Assert.Equal(score, sim.Verdict.Score);
        // The records were captured when the run's replay was handed out, so the simulation must
        // reproduce what the run stored as well as its score.
        Assert.Equal(after, sim.RecordsAfter);
    }

    // The server verifies on several threads at once: each verdict must be the one it gets alone.
    [Fact]
    public void Verifications_on_several_threads_at_once_give_the_verdicts_of_one_at_a_time()
    {
        var files = ReplaySamples.Runs.Append(ReplaySamples.Continued.Bytes).ToList();
        // One in slow motion, whose signals fire: they too must be the ones it gets alone.
        files.Add(BotRecordings.Runs(1, new BotRecordings.BotPlay(FrameSeconds: 0.002f), seed: 5)[0]);
        var damaged = (byte[])files[1].Clone();
        damaged[^3] ^= 1;
        files.Add(damaged);
        var alone = files.Select(f => ReplayVerifier.Verify(f)).ToList();
        Assert.Equal(files.Count - 1, alone.Count(v => v.Verified));
        Assert.Contains(alone, v => v.Signals.Count > 0);

        var together = new ReplayVerdict[4][];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Each thread walks the files in its own order, so different runs overlap.
            var order = Enumerable.Range(0, files.Count).Select(i => (i + t * 3) % files.Count).ToList();
            var mine = new ReplayVerdict[files.Count];
            foreach (int i in order) mine[i] = ReplayVerifier.Verify(files[i]);
            together[t] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var verdicts in together)
            for (int i = 0; i < files.Count; i++)
            {
                Assert.Equal((alone[i].Verified, alone[i].Score, alone[i].Frames, alone[i].Reason), (verdicts[i].Verified, verdicts[i].Score, verdicts[i].Frames, verdicts[i].Reason));
                Assert.Equal(alone[i].Signals, verdicts[i].Signals);
            }
    }

    // The game checks replays while it runs (and tests verify beside a game): a verification between the game's
    // frames or inside one leaves the game its own run, and gives the verdict it gives alone.
    [Fact]
    public void A_verification_beside_a_running_game_leaves_the_game_its_run()
    {
        var bytes = ReplaySamples.Runs[0];
        var alone = ReplayVerifier.Verify(bytes);
        Assert.True(alone.Verified, alone.Reason);
        using var game = new Tarnwick.Tests.Run.RunFixture();
        game.Settle();
        var (run, ui, spawner) = (game.Run, game.Ui, game.Spawner);

        var between = ReplayVerifier.Verify(bytes);
        ReplayVerdict? within = null;
        run.Call(() =>
        {
            within = ReplayVerifier.Verify(bytes);
            // Still inside the game's frame: the game's code goes on with its own controllers.
            Assert.Same(run, Tarnwick.Run.GameSceneController.Instance);
        }, 0f);
        game.Seconds(0.5);

        Assert.NotNull(within);
        foreach (var verdict in new[] { between, within })
            Assert.Equal((alone.Verified, alone.Score, alone.Frames), (verdict.Verified, verdict.Score, verdict.Frames));
        Assert.Same(run, Tarnwick.Run.GameSceneController.Instance);
        Assert.Same(ui, Tarnwick.Run.GameSceneUIController.instance);
        Assert.Same(spawner, Tarnwick.Run.ObjectSpawner.Instance);
        Assert.False(run.IsOver);
    }

    // The physics library's only scratch shared between threads belongs to chain and edge shapes (its collision
    // scratch is per thread): the platform makes neither, so worlds on several threads never share state.
    [Fact]
    public void The_platform_makes_no_shape_whose_scratch_the_physics_library_shares_between_threads()
    {
        var result = NetArchTest.Rules.Types.InAssembly(typeof(Tarnwick.Platform.Core.GameHost).Assembly).Should()
            .NotHaveDependencyOnAny("nkast.Aether.Physics2D.Collision.Shapes.ChainShape", "nkast.Aether.Physics2D.Collision.Shapes.EdgeShape").GetResult();
        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypeNames ?? []));
        // The check sees the shapes the platform does make.
        Assert.True(NetArchTest.Rules.Types.InAssembly(typeof(Tarnwick.Platform.Core.GameHost).Assembly).That().HaveName("CircleCollider")
            .Should().HaveDependencyOn("nkast.Aether.Physics2D.Collision.Shapes.CircleShape").GetResult().IsSuccessful);
    }

    [Fact]
    public void The_verify_command_prints_a_line_per_file_and_fails_if_any_is_rejected()
    {
        using var folder = new TempFolder();
        // The third path is only named and never written, which gives the command a file it can't
        // open.
        string good = folder.File("good.replay"), bad = folder.File("bad.replay"), missing = folder.File("missing.replay");
        File.WriteAllBytes(good, ReplaySamples.Runs[0]);
        File.WriteAllBytes(bad, ReplaySamples.Runs[0][..100]);
        var header = ReplaySamples.Read(ReplaySamples.Runs[0]).Header;

        var output = new StringWriter();
        Assert.Equal(0, VerifyCommand.Run([good], output));
        Assert.Equal($"{good}: verified, score {header.ClaimedScore} in {header.ClaimedFrames} frames{Environment.NewLine}", output.ToString());

        output = new StringWriter();
        // The good file comes first and the exit code is still 1; the files after a rejected one
        // still get their lines.
        Assert.Equal(1, VerifyCommand.Run([good, bad, missing], output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith($"{good}: verified", lines[0]);
        Assert.StartsWith($"{bad}: rejected: damaged", lines[1]);
        Assert.StartsWith($"{missing}: rejected: cannot be read", lines[2]);
    }
}
