namespace Island.Server.Contracts;

/// <summary>Body of the login request; <c>login</c> is a user name or an e-mail address.</summary>
public sealed class LoginRequest
{
    public string? Login { get; set; }

    public string? Password { get; set; }
}
