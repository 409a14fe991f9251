using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The desktop stand-in for the phone's game-services SDK. The game installs it once at start (which binds
/// the local service store and the host whose frames deliver the answers), then initialises and activates it.
/// </summary>
public static class GameServicesSdk
{
    static ServiceRuntime? runtime;
    static ServiceSettings? settings;
    static GameServicesClient? client;

    /// <summary>When on, the SDK writes what it does to the host's log.</summary>
    public static bool DebugLogEnabled { get; private set; }

    public static bool IsInitialised => settings is not null;

    /// <summary>The activated client, or null before <see cref="Activate"/>.</summary>
    public static GameServicesClient? Current => client;

    internal static int InitialiseCount { get; private set; }
    internal static int ActivateCount { get; private set; }

    /// <summary>
    /// Binds the service to <paramref name="host"/> (answers arrive during its frames, screens open over it)
    /// and to the store <c>gameservices.db</c> in <paramref name="dataFolder"/>. Installing again replaces the
    /// earlier binding; the activated client keeps working against the new one.
    /// </summary>
    public static void Install(GameHost host, string dataFolder, IReadOnlyList<LeaderboardInfo> leaderboards)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(leaderboards);
        runtime?.Dispose();
        var store = ServiceStore.Open(dataFolder, leaderboards, host.Log);
        runtime = new ServiceRuntime(host, store, leaderboards);
        host.AddService(runtime);
    }

    public static void Initialise(ServiceSettings configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        settings = configuration;
        InitialiseCount++;
        Debug("initialised");
    }

    public static void SetDebugLog(bool on)
    {
        DebugLogEnabled = on;
        Debug("debug log on");
    }

    /// <summary>Makes the service the provider of sign-in, scores and leaderboards; returns its client.</summary>
    public static GameServicesClient Activate()
    {
        if (settings is null) throw new InvalidOperationException("Game services: Initialise must be called before Activate.");
        if (runtime is null) throw new InvalidOperationException("Game services: GameServicesSdk.Install must be called at start, before Activate.");
        ActivateCount++;
        client ??= new GameServicesClient();
        Debug("activated");
        return client;
    }

    /// <summary>Forgets everything (installation, activation, debug switch), for tests that build many hosts in one process.</summary>
    public static void ResetForTests()
    {
        runtime?.Dispose();
        runtime = null;
        settings = null;
        client = null;
        DebugLogEnabled = false;
        InitialiseCount = 0;
        ActivateCount = 0;
    }

    internal static ServiceRuntime? Installed => runtime;

    internal static ServiceRuntime Runtime =>
        runtime ?? throw new InvalidOperationException("Game services are not installed: call GameServicesSdk.Install at start.");

    static void Debug(string line) => runtime?.Debug(line);
}
