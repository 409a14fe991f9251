using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The desktop's game-services SDK, one per host, answered by the local stand-in or by an online backend.
/// The game installs it at start (which binds the backend and the host whose frames deliver the answers),
/// then initialises and activates it.
/// </summary>
public sealed class GameServicesSdk : IHostService, IDisposable
{
    ServiceSettings? settings;
    GameServicesClient? client;

    readonly GameHost host;

    GameServicesSdk(GameHost host, IGameServicesBackend backend)
    {
        this.host = host;
        Backend = backend;
    }

    /// <summary>When on, the SDK writes what it does to the host's log.</summary>
    public bool DebugLogEnabled { get; private set; }

    /// <summary>The activated client, or null before <see cref="Activate"/>.</summary>
    public GameServicesClient? Current => client;

    internal int InitialiseCount { get; private set; }
    internal int ActivateCount { get; private set; }

    /// <summary>What answers this SDK's calls.</summary>
    public IGameServicesBackend Backend { get; }

    internal ServiceRuntime Runtime => Backend as ServiceRuntime ?? throw new InvalidOperationException("Game services: not the local stand-in.");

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
        var store = ServiceStore.Open(dataFolder, leaderboards, host.Log, host.Notices.Post);
        return Install(host, new ServiceRuntime(host, store, leaderboards));
    }

    /// <summary>Binds a new SDK answered by <paramref name="backend"/> to <paramref name="host"/>, replacing the host's earlier one.</summary>
    public static GameServicesSdk Install(GameHost host, IGameServicesBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        var earlier = host.GetService<GameServicesSdk>();
        if (earlier is not null && earlier.Backend == backend) host.RemoveService(earlier);
        else earlier?.Dispose();
        var sdk = new GameServicesSdk(host, backend);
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
        Backend.DebugLog = on;
        Debug("debug log on");
    }

    /// <summary>Makes the service the provider of sign-in, scores and leaderboards; returns its client.</summary>
    public GameServicesClient Activate()
    {
        if (settings is null) throw new InvalidOperationException("Game services: Initialise must be called before Activate.");
        ActivateCount++;
        client ??= new GameServicesClient(Backend);
        Debug("activated");
        return client;
    }

    public void Pump(GameHost host, float realSeconds) => Backend.Pump(host, realSeconds);

    public void Dispose()
    {
        host.RemoveService(this);
        Backend.Dispose();
    }

    void Debug(string line)
    {
        if (Backend.DebugLog) host.Log.Write("GameServices: " + line);
    }
}
