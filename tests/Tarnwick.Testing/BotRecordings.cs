using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

/// <summary>
/// Replays of the game's own bot, played headless through the menu as a player's game is: for the tests of the
/// run signals and for their calibration bench (both reach it here). Each call is a game of its own, on the
/// calling thread.
/// </summary>
static class BotRecordings
{
    /// <summary>
    /// How the bot plays: its slips, the spread of its ordinary timing, its lead (null: its own), and the frame time
    /// (2 ms: slow motion).
    /// </summary>
    public sealed record BotPlay(float Slip = 0.03f, float TimingSpread = 0.12f, float? Lead = null, float FrameSeconds = 1f / 60f);

    static readonly string Folder = Path.Combine(TestHost.CacheFolder, "bot-recordings");

    /// <summary>The replays of the first <paramref name="count"/> runs a bot plays on <paramref name="seed"/>, restarting after each.</summary>
    public static List<byte[]> Runs(int count, BotPlay bot, long seed)
    {
        var found = new List<byte[]>(count);
        using var game = Start(bot, seed, found, out var player);
        game.StepUntil(() => found.Count >= count, (int)Math.Min(int.MaxValue, count * 60L * 60 * 20));
        player.Detach();
        return found;
    }

    /// <summary>
    /// One run of a bot that does not slip, played for <paramref name="minutes"/> of game clock; then it lets go
    /// and the run is lost. Null if the run ended before.
    /// </summary>
    public static byte[]? LongRun(double minutes, BotPlay bot, long seed)
    {
        var found = new List<byte[]>(1);
        using var game = Start(bot with { Slip = 0 }, seed, found, out var player);
        var recorder = ReplayRecorder.Of(game)!;
        game.StepUntil(() => recorder.IsRecording, 60 * 60);
        double until = game.Clock.PreciseTime + minutes * 60;
        game.StepUntil(() => found.Count > 0 || game.Clock.PreciseTime >= until, (int)(minutes * 60 / bot.FrameSeconds * 2) + 600);
        bool lasted = found.Count == 0;
        player.Detach();
        game.StepUntil(() => found.Count > 0, 60 * 60);
        return lasted && found.Count > 0 ? found[0] : null;
    }

    static HeadlessHost Start(BotPlay bot, long seed, List<byte[]> found, out AutoplayBot player)
    {
        Directory.CreateDirectory(Folder);
        var store = new MemoryPreferences();
        store.SetString("playerName", "Bot");
        var host = TestHost.Create(store, new MemoryLog { Keep = false }, seed, online: static () => false, frameSeconds: bot.FrameSeconds, cacheFolder: Folder);
        TarnwickGame.Start(host, new GameOptions { DataDir = Folder, Offline = true, Seed = seed });
        var recorder = ReplayRecorder.Of(host)!;
        recorder.Folder = null;
        recorder.Recorded += (_, bytes) => found.Add(bytes);
        player = bot.Lead is { } lead
            ? new AutoplayBot(host, seed, bot.Slip) { TimingSpread = bot.TimingSpread, Lead = lead }
            : new AutoplayBot(host, seed, bot.Slip) { TimingSpread = bot.TimingSpread };
        return host;
    }
}
