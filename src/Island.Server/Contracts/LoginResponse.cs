namespace Island.Server.Contracts;

/// <summary>Answer of login and registration: the signed-in session.</summary>
public sealed class LoginResponse
{
    public string Token { get; set; } = "";

    public long UserId { get; set; }

    public string Username { get; set; } = "";

    public string Email { get; set; } = "";

    public string Nickname { get; set; } = "";

    public string Appearance { get; set; } = "";

    /// <summary>Kept by the client beside the session (and after signing out): it marks this client as one that
    /// signed in to the account, which lets it in during a login lock and past code mails others asked for.</summary>
    public string DeviceToken { get; set; } = "";
}
