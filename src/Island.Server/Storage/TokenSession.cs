namespace Island.Server.Storage;

/// <summary>A live sign-in token: its account and when it expires (Unix milliseconds).</summary>
internal sealed record TokenSession(Account Account, long ExpiresAt);
