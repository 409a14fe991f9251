using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>The headless host on the game's own scenes.</summary>
static class GameScenarios
{
    static HeadlessHost NewHost(long seed) => TestHost.Create(log: new MemoryLog { Keep = false }, seed: seed, online: () => false);

    /// <summary>Two players resting on their grounds: the cost of the frame loop and the physics at rest.</summary>
    public static void RestingPlayers()
    {
        using var host = NewHost(1);
        host.Scenes.Register("Resting", GameScene.BuildLanesAndPlayers);
        host.Scenes.LoadNow("Resting");
        Measure.Run("headless host, two players resting", host.Step, 600, 200_000);
    }

    /// <summary>The full run scene played by the autoplay bot, restarting after every game over.</summary>
    public static void Autoplay()
    {
        // Steady play: a bot that does not slip keeps one run going, so no scene is rebuilt.
        using (var host = NewHost(7))
        {
            var bot = StartGame(host, 7, slip: 0);
            Measure.Run("game scene, autoplay, steady play", host.Step, 100_000, 200_000); // warm-up past the last speed step, once the pools have grown
            bot.Detach();
        }
        // With slips the bot loses every minute or so and restarts: scene rebuilds included.
        using (var host = NewHost(7))
        {
            var bot = StartGame(host, 7);
            Measure.Run("game scene, autoplay with restarts", host.Step, 20_000, 200_000);
            Console.WriteLine($"    ({bot.FinalScores.Count} runs ended)");
            bot.Detach();
        }
    }

    public static void AutoplayAllocations()
    {
        using var host = NewHost(7);
        var bot = StartGame(host, 7, slip: 0);
        host.Step(100_000);

        using var listener = new AllocListener();
        host.Step(200_000);

        AllocProbe.Report(listener);
        bot.Detach();
    }

    /// <summary>Many runs of the bot: how far it gets.</summary>
    public static void AutoplayScores(int frames = 600_000)
    {
        using var host = NewHost(11);
        var bot = StartGame(host, 11);
        host.Step(frames);
        var scores = bot.FinalScores.OrderBy(s => s).ToArray();
        double median = scores.Length == 0 ? 0 : scores.Length % 2 == 1 ? scores[scores.Length / 2] : (scores[scores.Length / 2 - 1] + scores[scores.Length / 2]) / 2.0;
        Console.WriteLine($"autoplay over {frames} frames: {scores.Length} runs, median final score {median}, best {(scores.Length > 0 ? scores[^1] : 0)}");
    }

    static AutoplayBot StartGame(HeadlessHost host, long seed, float slip = 0.03f)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        TarnwickGame.Start(host, new GameOptions { DataDir = dir, Seed = seed, Offline = true });
        return new AutoplayBot(host, seed, slip);
    }
}
