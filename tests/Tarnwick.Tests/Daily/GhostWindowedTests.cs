/*
 * Plays one daily course twice with a bot: the first run's replay bytes become the ghost that the
 * second run, in a 1280 by 720 window, races. The second game is stepped to two moments, first
 * with ghost and live players apart and then just after the ghost has ended, and a PNG is shot at
 * each.
 */
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Imaging;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Daily;

/// <summary>A daily run racing its ghost in a real window: drawn while the ghost runs, and once it has lost.</summary>
[Trait("Category", "Windowed")]
public class GhostWindowedTests
{
    [WindowedFact]
    public void A_daily_run_draws_its_ghost_and_where_the_ghost_lost()
    {
        var course = DailyGame.Course();
        byte[] raced;
        // Both games share the course but differ in bot seed and slip, which lets the two runs
        // part; identical play would keep the outlines over the live players.
        using (var first = new DailyGame(course, botSeed: 41, slip: 0.2f)) raced = first.PlayOut();
        var ghostRun = DailyGame.Read(raced);

        Directory.CreateDirectory(RunScreenWindowedTests.ShotFolder);
        string running = Path.Combine(RunScreenWindowedTests.ShotFolder, "daily-ghost.png");
        string lost = Path.Combine(RunScreenWindowedTests.ShotFolder, "daily-ghost-lost.png");
        using var game = new DailyGame(course, botSeed: 42, slip: 0f, ghost: ghostRun,
            window: new WindowOptions { Title = "Tarnwick ghost", Width = 1280, Height = 720 });
        var ghost = game.Ghost;
        Assert.NotNull(ghost.Ghost);
        // Shot where the ghost and the live players part (one jumps, the other not yet), so the outline shows.
        var run = game.Host.Find<Tarnwick.Run.GameSceneController>()!;
        // A gap above 0.6 in either lane is enough, so heights of 1.0 and 1.7 count as apart. An
        // ended ghost is ruled out first, since its outline no longer runs.
        bool Apart() => !ghost.Ended && (MathF.Abs(ghost.RedOutline!.Position.Y - run.redPlayer!.Position.Y) > 0.6f
            || MathF.Abs(ghost.BlueOutline!.Position.Y - run.bluePlayer!.Position.Y) > 0.6f);
        Assert.True(game.StepUntil(Apart, ghostRun.FrameCount), "the ghost never parted from the live players");
        game.Step(1, running);
        // The limit is the ghost's whole length plus 60 frames, counted from here, although part
        // of its run has already been stepped.
        Assert.True(game.StepUntil(() => ghost.Ended, ghostRun.FrameCount + 60), "the ghost did not end");
        game.Step(6, lost);
        Assert.True(ghost.RedOutline!.Position.X < run.redPlayer!.Position.X, "the mark where the ghost lost does not scroll with the course");
        Assert.EndsWith(" - out", ghost.ScoreText!.Text);
        foreach (var shot in new[] { running, lost })
        {
            var image = PngDecoder.TryDecode(File.ReadAllBytes(shot))!;
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
