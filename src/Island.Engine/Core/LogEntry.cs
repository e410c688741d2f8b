namespace Island.Engine;

/// <summary>One diagnostic entry. <see cref="Context"/> is the scene object or component it concerns, if any.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, object? Context, DateTimeOffset Time);
