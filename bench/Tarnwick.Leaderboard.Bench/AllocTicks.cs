using System.Diagnostics.Tracing;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>What this process allocates, by type, from the runtime's allocation samples (one about every 100 KB):
/// switched on for the server's rounds only, it shows which objects a submission's path makes most of.</summary>
sealed class AllocTicks : EventListener
{
    const EventKeywords Gc = (EventKeywords)0x1;
    readonly Dictionary<string, long> bytes = [];
    volatile bool on;

    public void Start() => on = true;

    public void Stop() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Gc);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is not { } names) return;
        var type = names.IndexOf("TypeName") is var t and >= 0 ? e.Payload![t] as string ?? "?" : "?";
        var amount = names.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload![a]) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    public void Print(double submissions, int top = 15)
    {
        lock (bytes)
            foreach (var (type, total) in bytes.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"    {total / submissions,6:F0} B per submission  {type}");
    }
}
