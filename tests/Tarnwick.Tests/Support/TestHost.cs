/*
 * Gives tests a headless host that keeps its log and records in memory, and a behaviour that
 * writes down when its hooks run. A test usually calls Create, builds a scene with LoadScene and
 * then compares the journal of its Probes with the order it expects.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Support;

/// <summary>A fresh headless host with an in-memory log and store.</summary>
public static class TestHost
{
    /// <summary>
    /// The fixed default seed makes random draws repeat from run to run; a test that needs other
    /// draws passes its own.
    /// </summary>
    public static HeadlessHost Create(IPreferences? store = null, MemoryLog? log = null, long seed = 1) =>
        new(new HostOptions
        {
            Log = log ?? new MemoryLog(),
            Store = store ?? new MemoryPreferences(),
            Random = new SeededRandom(seed),
            Reachability = () => true,
        });

    /// <summary>
    /// The cast throws if the host was built with another kind of log.
    /// </summary>
    public static MemoryLog MemLog(this GameHost host) => (MemoryLog)host.Log;

    /// <summary>Builds a one-off scene from <paramref name="build"/> and loads it now.</summary>
    public static void LoadScene(this GameHost host, Action<GameHost> build, string name = "Test")
    {
        host.Scenes.Register(name, build);
        host.Scenes.LoadNow(name);
    }
}

/// <summary>A behaviour whose hooks write to a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Probes given the same list show their order relative to each other, told apart by Id.
    /// </summary>
    public required List<string> Journal { get; init; }
    public string Id { get; init; } = "p";
    public Action<Probe>? OnSetUp { get; init; }
    public Action<Probe>? OnTick { get; init; }

    protected internal override void Created() => Journal.Add($"{Id}.created");
    protected internal override void OnEnabled() => Journal.Add($"{Id}.enabled");
    protected internal override void OnDisabled() => Journal.Add($"{Id}.disabled");
    protected internal override void Activated() => Journal.Add($"{Id}.activated");
    protected internal override void SetUp()
    {
        // Written before the callback, so whatever OnSetUp adds to the journal comes after this
        // entry; Tick keeps the same order.
        Journal.Add($"{Id}.setup");
        OnSetUp?.Invoke(this);
    }
    protected internal override void Tick()
    {
        Journal.Add($"{Id}.tick");
        OnTick?.Invoke(this);
    }
}
