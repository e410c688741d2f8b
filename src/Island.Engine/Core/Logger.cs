/*
 * Filters diagnostic messages by level and hands each accepted one to the registered sinks, on the
 * thread that logged it. The shorthand methods all go through Write, which builds one LogEntry
 * that the sinks share. Format turns an entry into text and uses no logger state, so sinks can
 * call it from any thread.
 */
using System.Text;

namespace Island.Engine;

/// <summary>The diagnostic log of one engine. Thread-safe: background work may log too.</summary>
public sealed class Logger
{
    private readonly object gate = new();
    /// <summary>
    /// The array is replaced, never changed in place, so Write can loop over it without the lock
    /// while sinks are added or removed.
    /// </summary>
    private ILogSink[] sinks = Array.Empty<ILogSink>();

    /// <summary>Entries below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        // Drops every registration of this sink. A Write already looping over the old array may
        // still call it afterwards.
        lock (gate)
            sinks = sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, null, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, null, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, null, context);

    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, exception.Message, exception, context);

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        if (level < MinimumLevel)
            return;
        var entry = new LogEntry(level, message, exception, context, DateTimeOffset.Now);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A failing sink must never take the game down with it.
            }
        }
    }

    /// <summary>One line of text for an entry, as the console and file sinks write it.</summary>
    public static string Format(LogEntry entry)
    {
        var sb = new StringBuilder();
        sb.Append(entry.Time.ToString("HH:mm:ss.fff")).Append(' ');
        // Labels are five characters wide so that messages line up: a warning "Low" gives "WARN ",
        // a space, then "Low".
        sb.Append(entry.Level switch
        {
            LogLevel.Information => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "EXCEP",
        });
        sb.Append(' ');
        if (entry.Context is not null)
            sb.Append('[').Append(DescribeContext(entry.Context)).Append("] ");
        sb.Append(entry.Message);
        // The exception's full text starts on a new line, so such an entry spans several lines.
        if (entry.Exception is not null)
            sb.AppendLine().Append(entry.Exception);
        return sb.ToString();
    }

    private static string DescribeContext(object context) => context switch
    {
        Component c => $"{c.GetType().Name} on {c.SceneObject.Name}",
        SceneObject o => o.Name,
        _ => context.ToString() ?? context.GetType().Name,
    };
}
