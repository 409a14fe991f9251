/*
 * Plays seeded autoplay sessions on headless hosts and prints one summary line per ad mode. Run
 * parses the arguments and calls Report for each mode; Report pools the results of its sessions,
 * and Session steps one fresh host with a bot attached. Scores come from the bot, while run
 * lengths and ads are observed by a callback on the host's input polling. The static adsSeen
 * carries the ad count from that callback to Report, so modes have to run one after another.
 */
using Tarnwick.Bot;
using System.Globalization;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// How well the autoplay bot plays: many seeded sessions, each a fresh game, in one ad mode.
/// Prints games played, the median final score and the share of runs that lasted past 20 s of game clock.
/// </summary>
static class BotScores
{
    // bot [fill|nofill|slow|offline|all] [frames per session] [sessions] [blue lane delay in s] [slip]
    public static void Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 216_000;
        int sessions = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 8;
        float blueDelay = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 0f;
        float slip = args.Length > 4 ? float.Parse(args[4], CultureInfo.InvariantCulture) : 0.03f;
        // "all" covers three modes; offline runs only when it is named.
        string[] modes = mode == "all" ? ["fill", "nofill", "slow"] : [mode];
        foreach (var m in modes) Report(m, frames, sessions, blueDelay, slip);
    }

    static void Report(string mode, int frames, int sessions, float blueDelay, float slip)
    {
        var scores = new List<int>();
        // The counter is shared by the sessions of a mode, so it restarts here and not in Session.
        adsSeen = 0;
        var seconds = new List<double>();
        int games = 0, fewestGames = int.MaxValue;
        var started = DateTime.UtcNow;
        // Seeds run from 1 in every mode, so the modes are compared on the same seeds.
        for (int s = 1; s <= sessions; s++)
        {
            var (sessionScores, sessionSeconds) = Session(mode, s, frames, blueDelay, slip);
            scores.AddRange(sessionScores);
            seconds.AddRange(sessionSeconds);
            games += sessionScores.Count;
            fewestGames = Math.Min(fewestGames, sessionScores.Count);
        }
        scores.Sort();
        // Needs the sorted list. An even count averages the middle two: 3, 5, 9, 11 gives (5 + 9)
        // / 2 = 7, and dividing by 2.0 keeps a half.
        double median = scores.Count == 0 ? 0 : scores.Count % 2 == 1 ? scores[scores.Count / 2] : (scores[scores.Count / 2 - 1] + scores[scores.Count / 2]) / 2.0;
        double past20 = seconds.Count == 0 ? 0 : seconds.Count(t => t > 20) / (double)seconds.Count;
        Console.WriteLine(FormattableString.Invariant(
            $"bot, ads {mode}, slip {slip}, blue lane +{blueDelay} s: {sessions} sessions x {frames} frames, {games} games (fewest in a session {fewestGames}), {adsSeen} ads, median score {median}, past 20 s {past20:P0}, best {(scores.Count > 0 ? scores[^1] : 0)}  [{(DateTime.UtcNow - started).TotalSeconds:F0} s]"));
    }

    static int adsSeen;

    static (List<int> scores, List<double> seconds) Session(string mode, long seed, int frames, float blueDelay, float slip)
    {
        // Preferences live in memory, so no session inherits records from the one before through
        // them.
        using var host = TestHost.Create(new MemoryPreferences(), new MemoryLog { Keep = false }, seed, online: () => mode != "offline");
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Any other name, offline included, falls to Fill; offline is set separately through the
        // host's online check and the game options.
        var ads = mode switch { "nofill" => AdsMode.NoFill, "slow" => AdsMode.Slow, _ => AdsMode.Fill };
        TarnwickGame.Start(host, new GameOptions { DataDir = dir, Seed = seed, Ads = ads, Offline = mode == "offline" });

        // Run length in game clock: from the run controller's set-up to its game over.
        var seconds = new List<double>();
        GameSceneController? seen = null;
        double start = 0;
        bool ended = false;
        Platform.UI.IOverlay? lastAd = null;
        host.InputPolled += _ =>
        {
            // An ad stays on top over many polls, so it is compared with the last one seen and
            // counted once.
            if (host.Overlays.Top is Platform.Ads.FullScreenAdOverlay ad && ad != lastAd)
            {
                lastAd = ad;
                adsSeen++;
            }
            var run = GameSceneController.Instance;
            if (run is null || run.IsRemoved) return;
            // A different controller instance means a new run: its start time is taken and the
            // blue lane delay applied again, once per run.
            if (run != seen)
            {
                seen = run;
                start = host.Clock.Time;
                ended = false;
                if (blueDelay != 0) ObjectSpawner.Instance?.DelayBlueLane(blueDelay);
            }
            // The flag records a run's length only at the first poll that finds it over. A run
            // still going when the frames end adds no length.
            if (!ended && run.IsOver)
            {
                ended = true;
                seconds.Add(host.Clock.Time - start);
            }
        };
        // The bot is attached after the game has started and before the first step, so it is there
        // for all the frames.
        var bot = new AutoplayBot(host, seed, slip);
        host.Step(frames);
        bot.Detach();
        return (bot.FinalScores, seconds);
    }
}
