namespace Island.Server;

/// <summary>The server cannot start for a reason an operator must fix (folder in use, unreadable key or database);
/// the message is one line that says what and where.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
