namespace Island.Server.Storage;

/// <summary>The newest live e-mail code of an address and purpose.</summary>
internal sealed record StoredCode(long Id, byte[] CodeHash, long ExpiresAt, int FailedAttempts);
