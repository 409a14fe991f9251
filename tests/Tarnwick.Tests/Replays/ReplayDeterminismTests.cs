/*
 * Checks that recorded runs can be simulated again with the same outcome. PlayRuns lets the bot
 * play in one game and collects, at the end of each run, the replay bytes, the score and the
 * records as they stood. The first test feeds those bytes to the verifier and compares its results
 * with what the game had. The second plays two separate games from one seed and compares their
 * replays.
 */
using Tarnwick.Bot;
using System.Diagnostics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Tests.Run;
using Xunit.Abstractions;

namespace Tarnwick.Tests.Replays;

public class ReplayDeterminismTests(ITestOutputHelper output)
{
    sealed record Recorded(ReplayHeader Header, byte[] Bytes, PreferenceRecord[] RecordsAfter, int Score, long Frame);

    /// <summary>Runs of the bot in one game, each on the next seed: the replays and the records as each run left them.</summary>
    internal static List<(ReplayHeader Header, byte[] Bytes, PreferenceRecord[] RecordsAfter, int Score)> PlayRuns(int runs, float slip, long firstSeed = 1)
    {
        using var f = new RunFixture(rngSeed: firstSeed);
        var recorder = ReplayRecorder.Of(f.Host)!;
        var found = new List<(ReplayHeader, byte[], PreferenceRecord[], int)>();
        long next = firstSeed;
        // Called as each run ends, while the score and the records still describe that run; the
        // spread takes the list of records now, before later runs add to it. Next is raised before
        // use, so with firstSeed 1 the second run gets seed 2 and "ticket-2". The first run starts
        // before any Next is set and so has no ticket.
        recorder.Recorded += (header, bytes) =>
        {
            found.Add((header, bytes, [.. f.Store.All()], GameSceneController.Instance!.score));
            recorder.Next = new NextRun(++next, $"ticket-{next}");
        };
        var bot = new AutoplayBot(f.Host, firstSeed, slip);
        // Allows 20,000 frames for each run on average, so a bot that never loses fails the test
        // instead of hanging it.
        Assert.True(f.Host.StepUntil(() => found.Count >= runs, runs * 20_000), $"only {found.Count} runs ended");
        bot.Detach();
        return found;
    }

    [Fact]
    public void Two_hundred_recorded_runs_verify_with_the_same_score_length_and_records()
    {
        var clock = Stopwatch.StartNew();
        var runs = PlayRuns(200, slip: 0.25f);
        // Taken before the loop, so the rest of the clock's time is the verification alone.
        var played = clock.Elapsed;
        long frames = 0;
        foreach (var (header, bytes, recordsAfter, score) in runs)
        {
            Assert.True(ReplayFile.TryRead(bytes, out var replay, out var reason), reason);
            // The simulation starts from the bytes alone, and its result is held against both the
            // live score and the header's claims.
            var sim = ReplayVerifier.Simulate(replay!);
            Assert.True(sim.Verdict.Verified, $"seed {header.Seed}: {sim.Verdict.Reason}");
            Assert.Equal(score, sim.Verdict.Score);
            Assert.Equal(header.ClaimedScore, sim.Verdict.Score);
            Assert.Equal(header.ClaimedFrames, sim.Verdict.Frames);
            Assert.Equal(recordsAfter, sim.RecordsAfter);
            frames += sim.Verdict.Frames;
        }
        // The seeds given to the game are the ones the runs played on, tickets and all.
        Assert.Equal(Enumerable.Range(2, 199).Select(i => (long)i), runs.Skip(1).Select(r => r.Header.Seed));
        // Index 3 is the fourth run, and tickets carry the number of their seed.
        Assert.Equal("ticket-4", runs[3].Header.Ticket);
        Assert.Null(runs[0].Header.Ticket);
        // Guards against a bot that dies at once, which would make the comparisons above nearly
        // empty.
        Assert.Contains(runs, r => r.Score > 20);
        output.WriteLine($"{runs.Count} runs, {frames} frames: played in {played.TotalSeconds:F1} s, verified in {(clock.Elapsed - played).TotalSeconds:F1} s");
    }

    // A game started with a seed draws the same run seeds again, and plays the same runs frame for frame.
    [Fact]
    public void A_game_started_with_a_seed_records_the_same_runs_again()
    {
        // Builds a new game and a new bot on each call, both seeded with 77, and sets no Next, so
        // the game draws the run seeds itself.
        static List<Replay> Runs()
        {
            using var f = new RunFixture(rngSeed: 77);
            var found = new List<Replay>();
            ReplayRecorder.Of(f.Host)!.Recorded += (_, bytes) => found.Add(ReplaySamples.Read(bytes));
            var bot = new AutoplayBot(f.Host, 77, slip: 0.25f);
            Assert.True(f.Host.StepUntil(() => found.Count >= 3, 60_000));
            bot.Detach();
            return found;
        }
        var first = Runs();
        var second = Runs();
        Assert.Equal(first.Select(r => r.Header.Seed), second.Select(r => r.Header.Seed));
        // The three seeds must differ from one another; one seed repeated would satisfy the
        // comparison above without showing that the drawing is repeatable.
        Assert.Equal(3, first.Select(r => r.Header.Seed).Distinct().Count());
        for (int i = 0; i < 3; i++) Assert.Equal(first[i].Frames, second[i].Frames);
    }
}
