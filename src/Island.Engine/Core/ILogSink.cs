namespace Island.Engine;

public interface ILogSink
{
    /// <summary>Called from any thread; implementations must be thread-safe.</summary>
    void Write(LogEntry entry);
}
