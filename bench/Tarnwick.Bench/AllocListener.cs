/*
 * Counts the runtime's sampled allocation events per type name in ByType, from its creation until
 * it is disposed.
 */
using System.Diagnostics.Tracing;

namespace Tarnwick.Bench;

/// <summary>Samples allocations by type (the runtime reports one every ~100 KB), to find what a frame allocates.</summary>
sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, int> ByType = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks need both the GC keyword (0x1) and the verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The runtime adds a version suffix to the event name, hence the prefix match.
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string name = e.Payload[i]?.ToString() ?? "?";
        // Events arrive on the allocating thread, so readers take this lock too.
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
