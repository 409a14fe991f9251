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

namespace Tarnwick;

static class Program
{
    internal static int Main(string[] args)
    {
        // A publish is for one system: on another the runtime cannot load its precompiled libraries, and would say
        // only "incorrect format". This assembly stays IL (the project file) and this method names nothing of the
        // game's, so the check runs anywhere before any of it is loaded. Native code runs only where it was built for.
        if (RuntimeFeature.IsDynamicCodeCompiled && PublishedSystem.Refusal() is { } elsewhere) return Fail(elsewhere);
        return Start(args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Start(string[] args)
    {
        StartupTrace.Mark("main");
        NativeHeap.KeepSmall();
        // Most runs open a window: raylib's native library loads and the display is checked while the command
        // line is read. The compose-table cache comes first, before any thread of ours could read the environment.
        if (MayOpenWindow(args))
        {
            X11ComposeCache.Use(CacheFolder.DefaultPath());
            StartupJobs.Rehearse(commandLine: args.Length > 0);
            WindowedHost.PreloadNative();
        }
        try { return Run(args); }
        finally { StartupJobs.EndRehearsal(); }
    }

    static int Run(string[] args)
    {
        var parsed = PlainStart.Parse(args);
        StartupTrace.Mark("parsed");
        if (parsed.ShouldExit) return parsed.Report(Console.Out, Console.Error);
        var options = parsed.Options!;

        // Listing changes nothing, not even a missing folder, and works while a game holds the folder.
        if (options.Command == GameCommand.Records)
            return RecordsCommand.Run(options.DataDir, Console.Out, Console.Error, new WriterLog(Console.Error));
        // Checking replays needs no data folder: nothing is stored.
        if (options.Command == GameCommand.Verify) return VerifyCommand.Run(options.Files, Console.Out);

        // Watching a replay writes nothing in the data folder (no records, no log, no lock, not even a write test), so
        // it works while a game plays on the same folder; it is offline, as it posts nothing anyway.
        bool watchOnly = options.Replay is not null && !options.Headless;
        if (watchOnly) options = options with { Offline = true };
        string dataDir;
        try { dataDir = watchOnly ? Path.GetFullPath(options.DataDir) : DataFolder.Prepare(options.DataDir); }
        catch (DataFolderException e) { return Fail(e.Message); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Fail($"The data folder {options.DataDir} cannot be used: {e.Message}"); }
        DataFolderLock? folderLock = null;
        if (!watchOnly)
        {
            try { folderLock = DataFolderLock.TryTake(dataDir); }
            catch (DataFolderException e) { return Fail(e.Message); }
            if (folderLock is null) return Fail(DataFolderLock.InUseMessage(dataDir));
        }
        using var heldLock = folderLock;

        using var log = new FileLog(watchOnly ? null : options.LogFile, options.Verbose ? ConsoleEcho.All : ConsoleEcho.Warnings);
        try
        {
            return Play(options, log);
        }
        catch (StoreUnavailableException e)
        {
            return Fail(e.Message);
        }
        catch (WindowUnavailableException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e)
        {
            return Unexpected(e, log, watchOnly ? null : options.LogFile);
        }
    }

    /// <summary>The player gets one sentence; the stack goes to the log file only (the terminal shows it with --verbose).</summary>
    internal static int Unexpected(Exception e, ILog log, string? logFile)
    {
        log.Write("Unexpected error: " + e);
        return Fail(logFile is null
            ? $"Tarnwick stopped after an unexpected error: {e.Message}."
            : $"Tarnwick stopped after an unexpected error: {e.Message}. Details are in {logFile}.");
    }

    static int Play(GameOptions options, FileLog log)
    {
        StartupTrace.Mark("folder, lock, log");
        if (!options.Headless) return PlayWindowed(options, log);
        var notices = new NoticeBoard();
        using var store = SqlitePreferences.Open(options.RecordsFile, log, notices);
        using var headless = new HeadlessHost(NewHostOptions(options, log, store, notices));
        TarnwickGame.Start(headless, options);
        headless.Run(options.Frames!.Value);
        return 0;
    }

    static HostOptions NewHostOptions(GameOptions options, FileLog log, IPreferences store, NoticeBoard notices)
    {
        var size = options.Size ?? new WindowSize(1280, 720);
        return new HostOptions
        {
            Log = log,
            // The menu reads some records every frame: from memory, not from the file.
            Store = new CachedPreferences(store),
            Random = options.Seed is long seed ? new SeededRandom(seed) : SeededRandom.FromTime(),
            Offline = options.Offline,
            Width = size.Width,
            Height = size.Height,
            CacheFolder = CacheFolder.DefaultPath(),
            Notices = notices,
        };
    }

    static int PlayWindowed(GameOptions options, FileLog log)
    {
        Replays.Replay? watch = null;
        if (options.Replay is { } file && !Replays.ReplayWatching.TryLoad(file, out watch, out var why)) return Fail($"Cannot watch {file}: {why}.");
        var notices = new NoticeBoard();
        using var jobs = new StartupJobs(options.RecordsFile, log, notices, readOnly: watch is not null);
        var hostOptions = NewHostOptions(options, log, jobs.Store, notices);
        using var host = OpenWindow(options, hostOptions, jobs, out string? noWindow);
        StartupTrace.Mark("window open");
        RgbaImage icon;
        try
        {
            icon = jobs.Wait();
        }
        catch (StoreUnavailableException e)
        {
            // A player who started the game from a desktop sees no terminal: why it cannot start is said in the
            // window too, until they close it. The exit code and the terminal's line are as without a window.
            host?.RunMessage(new MessageScreen("Tarnwick cannot start", e.Message), options.Frames, options.Screenshot);
            return Fail(e.Message);
        }
        if (host is null) return Fail(noWindow!);
        StartupTrace.Mark("records, sprites, icon waited");
        host.SetIcon(icon);
        var records = watch is null ? WindowPlace.Restore(host, options) : null;
        // A watcher's services (the local stand-in's store) keep to a scratch folder of their own: the data folder gains nothing.
        using var scratch = watch is null ? null : new ScratchFolder();
        TarnwickGame.Start(host, scratch is null ? options : options with { DataDir = scratch.Path });
        if (watch is not null) Replays.ReplayWatch.Start(host, watch, host.Device.Quit);
        StartupTrace.Mark("game started");
        bool shot = host.Run(options.Frames, options.Screenshot);
        if (records is not null) WindowPlace.Remember(host, records);
        return shot ? 0 : Fail(host.ScreenshotError!);
    }

    // The sound device opens beside the window, only once a display is known to be there. Null, with the
    // reason, when there is no window to be had.
    static WindowedHost? OpenWindow(GameOptions options, HostOptions hostOptions, StartupJobs jobs, out string? reason)
    {
        if (!WindowedHost.CanOpenDisplay(out string why)) { reason = why; return null; }
        jobs.StartSound(hostOptions.CacheFolder);
        var window = new WindowOptions { Title = TarnwickGame.Title, Fullscreen = options.Fullscreen, Width = hostOptions.Width, Height = hostOptions.Height };
        try
        {
            reason = null;
            return new WindowedHost(hostOptions, window, jobs.Audio);
        }
        catch (WindowUnavailableException e)
        {
            reason = e.Message;
            return null;
        }
    }

    // A guess that needs no parsing; a wrong one costs a library loaded in the background, nothing more.
    static bool MayOpenWindow(string[] args) => Array.IndexOf(args, "--headless") < 0 && (args.Length == 0 || args[0] is not ("records" or "verify"));

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}

/// <summary>A temporary folder, deleted with everything in it when disposed.</summary>
sealed class ScratchFolder(string prefix = "tarnwick-watch-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
