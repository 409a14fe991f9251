/*
 * Collects log output in memory for tests to search. The loggers of all categories append to one
 * list held by the provider, and each access locks that list because logging can come from several
 * threads at once.
 */
using Microsoft.Extensions.Logging;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>Every line the server logs, at every level, with its scopes and exceptions.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    readonly List<string> lines = [];

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while logging goes on.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return [.. lines]; } }

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose() { }

    sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            lock (log.lines) log.lines.Add($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (log.lines) log.lines.Add($"{level} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
