namespace Island.Server.Storage;

/// <summary>One stored account, as read from the database.</summary>
internal sealed record Account(
    long Id,
    string Username,
    string Email,
    string Nickname,
    byte[] PasswordHash,
    byte[] PasswordSalt,
    int PasswordIterations,
    string Appearance);
