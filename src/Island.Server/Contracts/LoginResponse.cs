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
}
