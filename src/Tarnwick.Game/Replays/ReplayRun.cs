using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Run;
using Tarnwick.Scenes;

namespace Tarnwick.Replays;

/// <summary>
/// A replay played again headless, in a host of its own, one frame at a time: what the verifier plays to its end,
/// and what a ghost plays one frame per frame of the live run beside it. Opens no window, file, sound device or
/// network, and draws nothing.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    readonly ReplayPlayer player;
    readonly RunSignals? signals;

    /// <param name="measure">Measures the run's signals as it goes (the verifier).</param>
    public ReplayRun(Replay replay, bool measure = false)
    {
        var header = replay.Header;
        player = new ReplayPlayer(replay);
        Store = header.StartingRecords();
        Host = new HeadlessHost(new HostOptions
        {
            Log = ReplayVerifier.DiscardLog.Instance,
            Store = Store,
            Random = new SeededRandom(header.Seed),
            Reachability = static () => false,
            Offline = true,
            Width = header.ScreenWidth,
            Height = header.ScreenHeight,
            CacheFolder = "",
        });
        Host.Tap = player;
        // Nobody sees or hears it, and neither drawing nor the mixer changes anything the run reads.
        Host.DrawsFrames = false;
        Host.PlaysSound = false;
        if (DailyCourse.Claimed(header) is { } course) Host.Publish(course);
        Host.Scenes.Register(GameScene.Name, GameScene.Build);
        Host.Scenes.LoadNow(GameScene.Name);
        Host.Clock.Restore(header.Clock);
        Host.Reseed(header.Seed);
        Run = Host.Find<GameSceneController>();
        // Held from the start: a run ended by Play again on the pause panel loads the next run's scene, and its
        // spawner, within its last frame, and the replay names the lists of the run it recorded.
        Spawner = Host.Find<ObjectSpawner>();
        if (measure) signals = new RunSignals(header);
    }

    public HeadlessHost Host { get; }
    public Platform.Storage.MemoryPreferences Store { get; }
    public GameSceneController? Run { get; }
    public ObjectSpawner? Spawner { get; }
    internal RunSignals? Signals => signals;
    public ReplayPlayer Player => player;

    /// <summary>The replay's frames are all played, or the run is over (or never began).</summary>
    public bool Finished => player.Finished || Run is null || Run.IsOver;

    /// <summary>Plays the replay's next frame.</summary>
    public void Step()
    {
        Host.RunFrame(0f);
        signals?.FrameEnded(Host);
    }

    public void Dispose() => Host.Dispose();
}
