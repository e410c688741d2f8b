using System.Collections.Concurrent;
using System.Text;

namespace Island.Engine;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One diagnostic entry. <see cref="Context"/> is the scene object or component it concerns, if any.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, object? Context, DateTimeOffset Time);

public interface ILogSink
{
    /// <summary>Called from any thread; implementations must be thread-safe.</summary>
    void Write(LogEntry entry);
}

/// <summary>The diagnostic log of one engine. Thread-safe: background work may log too.</summary>
public sealed class Logger
{
    private readonly object gate = new();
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

/// <summary>The calling thread's engine log; off engine threads entries go to a process-wide fallback log.</summary>
public static class Log
{
    /// <summary>Receives entries logged on threads that run no engine.</summary>
    public static Logger Fallback { get; } = CreateFallback();

    private static Logger Current => EngineContext.CurrentOrNull?.Log ?? Fallback;

    public static void Info(string message, object? context = null) => Current.Info(message, context);
    public static void Warning(string message, object? context = null) => Current.Warning(message, context);
    public static void Error(string message, object? context = null) => Current.Error(message, context);
    public static void Exception(Exception exception, object? context = null) => Current.Exception(exception, context);

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }
}

/// <summary>Writes entries to standard error, one line each (errors and exceptions) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogEntry entry)
    {
        var text = Logger.Format(entry);
        lock (gate)
        {
            if (entry.Level >= LogLevel.Error)
                Console.Error.WriteLine(text);
            else
                Console.Out.WriteLine(text);
        }
    }
}

/// <summary>Appends entries to a UTF-8 text file, flushing after each so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Path = path;
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        var text = Logger.Format(entry);
        lock (gate)
            writer.WriteLine(text);
    }

    public void Dispose()
    {
        lock (gate)
            writer.Dispose();
    }
}

/// <summary>Keeps every entry in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public void Write(LogEntry entry) => entries.Enqueue(entry);

    public IEnumerable<LogEntry> OfLevel(LogLevel level) => entries.Where(e => e.Level == level);

    public bool Contains(LogLevel level, string message) =>
        entries.Any(e => e.Level == level && e.Message == message);

    public void Clear() => entries.Clear();
}
