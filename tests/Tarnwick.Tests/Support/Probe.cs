/*
 * Records the order of a behaviour's lifecycle hooks by adding "id.hook" lines to a list that
 * several probes can share, and lets a test run its own code during SetUp and Tick.
 */
using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Support;

/// <summary>A behaviour whose hooks write to a shared journal.</summary>
public class Probe : Behaviour
{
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
        // The entry is written before the callback runs, so whatever the callback triggers is
        // journalled after it.
        Journal.Add($"{Id}.setup");
        OnSetUp?.Invoke(this);
    }
    protected internal override void Tick()
    {
        Journal.Add($"{Id}.tick");
        OnTick?.Invoke(this);
    }
}
