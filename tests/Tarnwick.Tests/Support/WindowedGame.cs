using Tarnwick.CommandLine;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Support;

/// <summary>
/// The game in a real window (Xvfb in CI), the way the windowed tests start it: records in a real SQLite file,
/// a sound cache and a pictures folder of its own, all in one temporary folder that goes with it.
/// </summary>
sealed class WindowedGame : IDisposable
{
    readonly TempFolder folder = new();

    /// <param name="records">Writes records before the game starts (a returning player, a high score...).</param>
    /// <param name="options">Changes the game's options (its data folder and seed are set already).</param>
    /// <param name="title">The window's title: what xdotool looks for.</param>
    public WindowedGame(int width = 1280, int height = 720, long seed = 2, Action<IPreferences>? records = null,
        Func<GameOptions, GameOptions>? options = null, HttpMessageHandler? leaderboard = null, string title = "Tarnwick (test)")
    {
        Store = SqlitePreferences.Open(folder.File("records.db"), Log);
        records?.Invoke(Store);
        Host = new WindowedHost(TestHost.Options(Store, Log, seed, width: width, height: height, cacheFolder: File("cache")),
            new WindowOptions { Title = title, Width = width, Height = height, Icon = Tarnwick.Art.WindowIcon.Make() });
        ShareSheet.For(Host).PicturesFolder = File("Pictures");
        var start = new GameOptions { DataDir = folder.Path, Seed = seed };
        TarnwickGame.Start(Host, options?.Invoke(start) ?? start, leaderboard);
    }

    public MemoryLog Log { get; } = new();
    public SqlitePreferences Store { get; }
    public WindowedHost Host { get; }

    public string File(string name) => folder.File(name);

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        folder.Dispose();
    }
}
