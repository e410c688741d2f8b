/*
 * Collects entries in a concurrent queue, in arrival order, so writers on several threads need no
 * lock.
 */
using System.Collections.Concurrent;

namespace Island.Engine;

/// <summary>Keeps every entry in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    /// <summary>
    /// Copies the queue on each call, so a list already taken misses later entries.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public void Write(LogEntry entry) => entries.Enqueue(entry);

    public IEnumerable<LogEntry> OfLevel(LogLevel level) => entries.Where(e => e.Level == level);

    public bool Contains(LogLevel level, string message) =>
        entries.Any(e => e.Level == level && e.Message == message);

    public void Clear() => entries.Clear();
}
