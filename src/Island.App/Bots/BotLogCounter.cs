using System.Collections.Concurrent;
using Island.Engine;

namespace Island.App.Bots;

/// <summary>Counts the warnings and errors of every bot's engine and keeps the first few for the report. Any thread.</summary>
public sealed class BotLogCounter : ILogSink
{
    private const int KeptMessages = 20;
    private readonly ConcurrentQueue<string> firstMessages = new();
    private readonly ILogSink? forward;
    private long warnings;
    private long errors;

    /// <param name="forward">Another sink that sees every entry too (the console), or null.</param>
    public BotLogCounter(ILogSink? forward = null) => this.forward = forward;

    public long Warnings => Interlocked.Read(ref warnings);

    /// <summary>Errors and exceptions.</summary>
    public long Errors => Interlocked.Read(ref errors);

    public IReadOnlyCollection<string> FirstMessages => firstMessages.ToArray();

    public void Write(LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Warning:
                Interlocked.Increment(ref warnings);
                break;
            case LogLevel.Error or LogLevel.Exception:
                Interlocked.Increment(ref errors);
                break;
            default:
                forward?.Write(entry);
                return;
        }
        if (firstMessages.Count < KeptMessages)
            firstMessages.Enqueue(Logger.Format(entry));
        forward?.Write(entry);
    }
}
