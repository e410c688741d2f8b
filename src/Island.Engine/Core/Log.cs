namespace Island.Engine;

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
