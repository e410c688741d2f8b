namespace Island.Server.Contracts;

/// <summary>Body of the login request; <c>login</c> is a user name or an e-mail address.</summary>
public sealed class LoginRequest
{
    public string? Login { get; set; }

    public string? Password { get; set; }

    /// <summary>The device token of an earlier sign-in on this client, if it has one.</summary>
    public string? DeviceToken { get; set; }
}
