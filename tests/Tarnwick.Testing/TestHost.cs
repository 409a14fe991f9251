using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Support;

/// <summary>
/// The one way tests (and the benchmark) make hosts: an in-memory log and store unless given, a seeded
/// random source, the network up unless a switch is given.
/// </summary>
public static class TestHost
{
    /// <summary>Where test hosts keep their temporary files.</summary>
    public static readonly string CacheFolder = Path.Combine(Path.GetTempPath(), "tarnwick-tests");

    public static HostOptions Options(IPreferences? store = null, ILog? log = null, long seed = 1,
        Func<bool>? online = null, int width = 1280, int height = 720, string? cacheFolder = null, Tarnwick.Platform.UI.NoticeBoard? notices = null)
    {
        return new()
        {
            Notices = notices,
            Log = log ?? new MemoryLog(),
            Store = store ?? new MemoryPreferences(),
            Random = new SeededRandom(seed),
            Reachability = online ?? (() => true),
            Width = width,
            Height = height,
            CacheFolder = cacheFolder ?? CacheFolder,
        };
    }

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> for the windowed tests.</summary>
    public static WindowOptions Window(int width, int height) => new() { Title = "Tarnwick (test)", Width = width, Height = height };

    public static HeadlessHost Create(IPreferences? store = null, ILog? log = null, long seed = 1,
        Func<bool>? online = null, int width = 1280, int height = 720, float frameSeconds = 1f / 60f, string? cacheFolder = null,
        Tarnwick.Platform.Audio.AudioSystem? audio = null) =>
        new(Options(store, log, seed, online, width, height, cacheFolder), frameSeconds, audio);

    public static MemoryLog MemLog(this GameHost host) => (MemoryLog)host.Log;

    /// <summary>Builds a one-off scene from <paramref name="build"/> and loads it now.</summary>
    public static void LoadScene(this GameHost host, Action<GameHost> build, string name = "Test")
    {
        host.Scenes.Register(name, build);
        host.Scenes.LoadNow(name);
    }
}
