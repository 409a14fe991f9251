/*
 * Plays one run in a real window from menu to game over, including a collision and a continuation
 * earned by a rewarded ad, and keeps the replay that the recorder hands over. The score on screen
 * is then the yardstick twice: for the verify command in a separate process, and for watching the
 * replay in the same window. During play, keys are injected as input is polled; during watching
 * they are sent by xdotool through the X server. The steps depend on each other, so each wait has
 * a frame limit and most fail with a message naming the stage that was not reached.
 */
using System.Diagnostics;
using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

/// <summary>
/// A run in a real window, with the frame times the window gives (uneven under Xvfb, and more so here with a
/// stall now and then) and the ad service's events on its own thread, continued through a rewarded ad: its
/// replay is then verified by the game's verify command in another process, headless.
/// </summary>
[Trait("Category", "Windowed")]
public class ReplayWindowedTests
{
    [WindowedFact]
    public void A_windowed_run_continued_through_an_ad_verifies_headless_in_another_process()
    {
        // Disposal runs in reverse order of declaration: the host goes first, then the store it
        // uses, and last the folder that holds the database file.
        using var folder = new TempFolder();
        var log = new MemoryLog();
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(Tarnwick.Shared.RecordKeys.PlayerName, "Window");
        store.SetInt(Tarnwick.Shared.RecordKeys.FirstRunTaught, 1); // the bot, joining late, plays from the first shape
        using var host = new WindowedHost(TestHost.Options(store, log, seed: 8), new WindowOptions { Width = 1280, Height = 720, Title = "Tarnwick replay" });
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 8 });
        byte[]? replay = null;
        ReplayRecorder.Of(host)!.Recorded += (_, bytes) => replay = bytes;

        // Collects the distinct frame times; the count is checked later, because a run with even
        // frames would not show that uneven ones replay correctly.
        var times = new HashSet<float>();
        var stall = new Random(8);
        Key? press = null;
        // Runs at each input poll. A pending key is handed over on one poll and then cleared, so
        // it is not pressed again on the next. About one poll in 40 sleeps 5 to 29 ms, since the
        // upper bound of Next is exclusive.
        host.InputPolled += input =>
        {
            times.Add(host.Clock.UnscaledDeltaTime);
            if (stall.Next(40) == 0) Thread.Sleep(stall.Next(5, 30)); // a busy machine
            if (press is { } k) input.SetKey(k, true, true);
            press = null;
        };
        // Two frames let one poll deliver the key and the next go by without it.
        void Press(Key k)
        {
            press = k;
            host.Run(maxFrames: 2);
        }
        // Tests the condition before each frame and once more after the last, so something that
        // comes true on the final permitted frame still counts.
        bool RunUntil(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) host.Run(maxFrames: 1);
            return done();
        }

        host.Run(maxFrames: 2);
        MenuSceneUIController.instance!.Play();
        host.Run(maxFrames: 2);
        var bot = new AutoplayBot(host, 8, slip: 0.3f);
        Assert.True(RunUntil(() => GameSceneController.Instance is { isCollide: true }, 20_000), "the bot never collided");
        // The bot is detached before the panels appear, so that only the keys pressed here answer
        // them. A new one with another seed takes over after the resume.
        bot.Detach();
        var ui = GameSceneUIController.instance!;
        Assert.True(RunUntil(() => ui.WatchAdToContinuePanel!.ActiveSelf, 600), "no continuation was offered");
        host.Run(maxFrames: 40); // the panel arms
        Press(Key.Y);
        Assert.True(RunUntil(() => host.Overlays.Top is FullScreenAdOverlay, 120), "the rewarded ad never opened");
        // The ad is waited out in real seconds, half a second beyond the reward, because the
        // number of frames in that time varies.
        var clock = Stopwatch.StartNew();
        Assert.True(RunUntil(() => clock.Elapsed.TotalSeconds > RewardedUnit.SecondsToReward + 0.5, 2000));
        Press(Key.Escape);
        Assert.True(RunUntil(() => host.Overlays.Top is null, 60), "the rewarded ad did not close");
        host.Run(maxFrames: 10);
        Press(Key.Escape); // resume from the pause panel
        Assert.False(GameSceneController.Instance!.IsOver, "the run did not go on after the reward");
        bot = new AutoplayBot(host, 9, slip: 0.3f);
        Assert.True(RunUntil(() => replay is not null, 40_000), "the continued run never ended");
        bot.Detach();
        // Read while the finished run's controller is still the current one; watching starts the
        // scene again.
        int score = GameSceneController.Instance!.score;
        Assert.True(times.Count > 50, $"only {times.Count} different frame times");

        string file = folder.File("windowed.replay");
        File.WriteAllBytes(file, replay!);
        var (exit, output) = VerifyInAnotherProcess(file);
        Assert.True(exit == 0, output);
        Assert.Matches($": verified, score {score} in \\d+ frames", output);

        // And back in the window: watched at 4× (the real keys, through the X server), to the same score.
        host.Run(maxFrames: 60);
        var watch = ReplayWatching.WatchThenMenu(host, ReplaySamples.Read(replay!));
        host.Run(maxFrames: 3);
        // xdotool sends keys to the focused window, so the window is found by its exact title and
        // focused first; %1 is the first match of the search.
        Xdotool("search", "--sync", "--name", "^Tarnwick replay$", "windowfocus", "--sync", "%1");
        // The string only serves to loop twice: speed goes from 1 to 2 and then to 4. The frames
        // after each key give the event time to arrive through the X server.
        foreach (var _ in "12")
        {
            Xdotool("key", "Right");
            host.Run(maxFrames: 5);
        }
        Assert.Equal(4f, watch.Speed);
        string shot = Path.Combine(Tarnwick.Tests.Run.RunScreenWindowedTests.ShotFolder, "replay-watch-1280x720.png");
        host.Run(maxFrames: 100, screenshotPath: shot);
        Assert.True(RunUntil(() => watch.Player.Finished, 100_000), "the watched replay never ended");
        Assert.Null(watch.Player.Divergence);
        Assert.Equal(score, GameSceneController.Instance!.score);
        host.Run(maxFrames: 60, screenshotPath: Path.Combine(Tarnwick.Tests.Run.RunScreenWindowedTests.ShotFolder, "replay-over-1280x720.png"));
        Xdotool("key", "Escape");
        host.Run(maxFrames: 5);
        Assert.False(watch.IsWatching);
        Assert.Equal(Tarnwick.Scenes.MenuScene.Name, host.Scenes.Current);
    }

    static void Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true })!;
        // Read to the end before waiting, since a child that fills an unread pipe would block and
        // never exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
    }

    /// <summary>
    /// Starts the game's own assembly through dotnet with the verify command, so nothing held in
    /// this process's memory can help the replay verify. Both output streams are joined, which lets
    /// a failed assertion show the verifier's errors too.
    /// </summary>
    static (int Exit, string Output) VerifyInAnotherProcess(string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("verify");
        start.ArgumentList.Add(file);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the verifier did not finish");
        return (p.ExitCode, output);
    }
}
