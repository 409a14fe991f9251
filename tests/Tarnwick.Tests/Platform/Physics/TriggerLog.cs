using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>Records the names of the objects that entered its object's triggers (or whose triggers it entered).</summary>
internal sealed class TriggerLog : Behaviour
{
    public List<string> Entered { get; } = new();

    protected internal override void TriggerEntered(GameObject other) => Entered.Add(other.Name);
}
