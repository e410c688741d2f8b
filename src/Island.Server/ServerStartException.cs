namespace Island.Server;

/// <summary>The server cannot start for a reason an operator must fix (folder in use, unreadable key or database);
/// the message is one line that says what and where.</summary>
public class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Another server holds the data folder: a caller may use that server instead of starting one.</summary>
public sealed class DataFolderInUseException(string message, Exception? inner = null) : ServerStartException(message, inner);
