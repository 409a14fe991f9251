using System.Runtime.CompilerServices;
using Tarnwick.Art;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick;

/// <summary>
/// The windowed start's work beside the main thread, which mostly waits on the display: the records file
/// opens, the icon and the shape sprites are drawn, and (once a display is known to be there) the sound device
/// opens and the sounds are read or made. <see cref="Wait"/> is the one place they are waited for, in the order
/// a start one step after another would meet them, so a failure reads the same: the records' first.
/// </summary>
sealed class StartupJobs : IDisposable
{
    readonly OpeningPreferences? opening;
    readonly IPreferences store;
    readonly Task<RgbaImage> icon;
    readonly Task sprites;
    readonly ILog log;
    Task<AudioSystem>? audio;

    /// <param name="readOnly">Only watching: the records are read from a private copy into memory and the file is never
    /// opened for writing, so a game playing on the same folder meanwhile is not disturbed.</param>
    public StartupJobs(string recordsFile, ILog log, NoticeBoard notices, bool readOnly = false)
    {
        this.log = log;
        store = readOnly ? ReadCopy(recordsFile, log)
            : opening = new OpeningPreferences(Task.Run(() => SqlitePreferences.Open(recordsFile, log, notices)));
        icon = Task.Run(() => WindowIcon.Make());
        sprites = Task.Run(() => ShapeArt.All.Count());
    }

    // The settings a watcher keeps (sound, music); anything unreadable just reads as the defaults.
    static MemoryPreferences ReadCopy(string recordsFile, ILog log)
    {
        var copy = new MemoryPreferences();
        if (!Path.Exists(recordsFile)) return copy;
        try
        {
            foreach (var (_, reading) in SqlitePreferences.ReadRows(recordsFile, log))
            {
                if (reading.Record is not { } r) continue;
                if (r.Kind == PreferenceKind.Int) copy.SetInt(r.Key, r.IntValue);
                else copy.SetString(r.Key, r.StringValue);
            }
        }
        catch (StoreUnavailableException e)
        {
            log.Warn($"The records could not be read for watching ({e.Message}); the default settings apply.");
        }
        return copy;
    }

    /// <summary>The records, usable at once: the first read waits for the file to be open.</summary>
    public IPreferences Store => store;

    /// <summary>Opens the sound device and loads the sounds into it, beside the window that is opening.</summary>
    public void StartSound(string cacheFolder) => audio ??= Task.Run(() =>
    {
        var system = AudioSystem.CreateForWindow(log);
        if (system.IsAudible) SoundBank.ForDevice(cacheFolder, log);
        return system;
    });

    /// <summary>
    /// Under the JIT, the game's first frames are played headless on a worker while the command line is read and the
    /// window opens, in a host of their own with records in memory (as a replay is verified): the menu a returning
    /// player opens on, then a run, so the frame loop, the canvas, the menu's build, the physics and the run's code are
    /// compiled before the game needs them. Nobody waits for it but <see cref="EndRehearsal"/>; native code has nothing to compile.
    /// </summary>
    /// <param name="commandLine">Arguments were given: the parser's library is warmed too (<see cref="CommandLineParser.WarmLibrary"/>).</param>
    public static void Rehearse(bool commandLine)
    {
        // A thread of its own: the controllers it publishes go with it.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        // The parser's library on a thread of its own: it must not hold up the rehearsal, which the first frame waits on.
        if (commandLine) new Thread(CommandLineParser.WarmLibrary) { IsBackground = true, Name = "command line" }.Start();
        rehearsal = new Thread(RehearseRun) { IsBackground = true, Name = "rehearsal" };
        rehearsal.Start();
    }

    /// <summary>
    /// The game is ending: a rehearsal still playing stops after its current step and clears its scratch folder,
    /// which a process ending under it would leave behind. A step takes milliseconds; one that never ends does not
    /// hold the game's exit for more than a moment.
    /// </summary>
    public static void EndRehearsal()
    {
        rehearsalStopped = true;
        rehearsal?.Join(TimeSpan.FromSeconds(2));
    }

    static Thread? rehearsal;
    static volatile bool rehearsalStopped;

    internal const int RehearsedMenuFrames = 3;
    internal const int RehearsedFrames = 90;

    static void RehearseRun()
    {
        try { Rehearsal(static () => rehearsalStopped); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A rehearsal only saves time; the game itself reports what matters.
        }
    }

    /// <summary>
    /// The rehearsal itself, asking <paramref name="stopped"/> between its steps; returns the run's frames it played
    /// and whether the menu and then a run were built.
    /// </summary>
    internal static (long Frames, bool MenuBuilt, bool RunBuilt) Rehearsal(Func<bool> stopped)
    {
        if (stopped()) return (0, false, false);
        var records = new MemoryPreferences();
        records.SetString(RecordKeys.PlayerName, "Rehearsal");
        // The menu's services keep their store in a scratch folder, gone with the rehearsal: the player's folder gains nothing.
        using var scratch = new ScratchFolder("tarnwick-rehearsal-");
        using var host = new HeadlessHost(new HostOptions
        {
            Log = new MemoryLog { Keep = false },
            // Read through the cache, as the game's records are.
            Store = new CachedPreferences(records),
            Random = new SeededRandom(1),
            Reachability = static () => false,
            Offline = true,
            CacheFolder = "",
        });
        host.PlaysSound = false;
        TarnwickGame.Start(host, new GameOptions { DataDir = scratch.Path, Offline = true, Seed = 1 });
        for (int i = 0; i < RehearsedMenuFrames && !stopped(); i++) host.Step();
        bool menuBuilt = host.Find<MenuSceneUIController>() is not null;
        if (stopped()) return (0, menuBuilt, false);
        host.Scenes.LoadNow(GameScene.Name);
        long start = host.Clock.Frame;
        for (int i = 0; i < RehearsedFrames && !stopped(); i++) host.Step();
        return (host.Clock.Frame - start, menuBuilt, host.Find<GameSceneController>() is not null);
    }

    /// <summary>The sound system for the window: the device's once it is open, or a silent one if none was started.</summary>
    public AudioSystem Audio() => audio?.GetAwaiter().GetResult() ?? AudioSystem.CreateSilent();

    /// <summary>
    /// Waits for the records, the sprites and the icon, in that order. Returns the icon; a records file that
    /// cannot be opened throws its <see cref="StoreUnavailableException"/> here and nowhere else.
    /// </summary>
    public RgbaImage Wait()
    {
        _ = opening?.Opened;
        sprites.GetAwaiter().GetResult();
        return icon.GetAwaiter().GetResult();
    }

    /// <summary>Closes the records once they are open; an opening that failed has nothing to close.</summary>
    public void Dispose() => opening?.DisposeWhenOpened();
}
