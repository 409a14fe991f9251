using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The desktop stand-in for the phone's game-services SDK, one per host. The game installs it at start
/// (which binds the local service store and the host whose frames deliver the answers), then initialises
/// and activates it.
/// </summary>
public sealed class GameServicesSdk : IHostService, IDisposable
{
    ServiceSettings? settings;
    GameServicesClient? client;

    GameServicesSdk(ServiceRuntime runtime) => Runtime = runtime;

    /// <summary>When on, the SDK writes what it does to the host's log.</summary>
    public bool DebugLogEnabled { get; private set; }

    /// <summary>The activated client, or null before <see cref="Activate"/>.</summary>
    public GameServicesClient? Current => client;

    internal int InitialiseCount { get; private set; }
    internal int ActivateCount { get; private set; }

    internal ServiceRuntime Runtime { get; }

    /// <summary>
    /// Binds a new SDK to <paramref name="host"/> (answers arrive during its frames, screens open over it)
    /// and to the store <c>gameservices.db</c> in <paramref name="dataFolder"/>. Installing again replaces
    /// the host's earlier one.
    /// </summary>
    public static GameServicesSdk Install(GameHost host, string dataFolder, IReadOnlyList<LeaderboardInfo> leaderboards)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(leaderboards);
        host.GetService<GameServicesSdk>()?.Dispose();
        var store = ServiceStore.Open(dataFolder, leaderboards, host.Log);
        var sdk = new GameServicesSdk(new ServiceRuntime(host, store, leaderboards));
        host.AddService(sdk);
        return sdk;
    }

    public void Initialise(ServiceSettings configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        settings = configuration;
        InitialiseCount++;
        Debug("initialised");
    }

    public void SetDebugLog(bool on)
    {
        DebugLogEnabled = on;
        Runtime.DebugLog = on;
        Debug("debug log on");
    }

    /// <summary>Makes the service the provider of sign-in, scores and leaderboards; returns its client.</summary>
    public GameServicesClient Activate()
    {
        if (settings is null) throw new InvalidOperationException("Game services: Initialise must be called before Activate.");
        ActivateCount++;
        client ??= new GameServicesClient(Runtime);
        Debug("activated");
        return client;
    }

    public void Pump(GameHost host, float realSeconds) => Runtime.Pump(host, realSeconds);

    public void Dispose()
    {
        Runtime.Host.RemoveService(this);
        Runtime.Dispose();
    }

    void Debug(string line) => Runtime.Debug(line);
}
