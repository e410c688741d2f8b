namespace Island.Engine;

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
