/*
 * Collects formatted log lines in memory. Every logger it creates writes to the same queue,
 * whatever its category, and the queue is concurrent because server threads log while a test
 * reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Island.Server.Tests.Support;

/// <summary>Keeps every log line of a server, for tests that check what it reported.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    /// <summary>
    /// A copy taken at each call; lines logged later don't show up in it.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. lines];

    public bool Has(LogLevel level, string fragment) =>
        lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Sink(lines);

    /// <summary>
    /// Keeps the lines, so they can still be checked after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Sink(ConcurrentQueue<(LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores only the formatter's text, so an exception shows up only as far as the formatter
        /// includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue((logLevel, formatter(state, exception)));
    }
}
