namespace Tarnwick.Platform.Logging;

/// <summary>Keeps lines in memory (tests, benchmarks); optionally forwards them.</summary>
public sealed class MemoryLog : ILog
{
    readonly object gate = new();
    readonly List<string> lines = new();
    readonly ILog? next;

    public MemoryLog(ILog? forwardTo = null) => next = forwardTo;

    /// <summary>When false, lines are only counted (benchmarks that must not allocate).</summary>
    public bool Keep { get; set; } = true;

    public int Count { get; private set; }

    public void Write(string line)
    {
        lock (gate)
        {
            Count++;
            if (Keep) lines.Add(line);
        }
        next?.Write(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public int CountOf(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
