namespace Island.Server.Storage;

/// <summary>The fields of an account about to be created.</summary>
internal sealed record NewAccount(
    string Username,
    string Email,
    string Nickname,
    byte[] PasswordHash,
    byte[] PasswordSalt,
    int PasswordIterations);
