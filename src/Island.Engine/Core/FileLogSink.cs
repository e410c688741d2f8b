/*
 * Appends each log entry as formatted text to one file that stays open from construction until
 * Dispose, with a lock keeping concurrent entries whole.
 */
using System.Text;

namespace Island.Engine;

/// <summary>Appends entries to a UTF-8 text file, flushing after each so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // FileShare.Read lets other programs read the log while it is open.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Path = path;
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        // Formatting happens before the lock, so threads wait only for the write itself.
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
