/*
 * Describes the signed-in account to its client; text fields start as empty strings, not null.
 */
namespace Island.Server.Contracts;

/// <summary>Answer of the current-user request.</summary>
public sealed class UserProfileResponse
{
    public long UserId { get; set; }

    public string Username { get; set; } = "";

    public string Email { get; set; } = "";

    public string Nickname { get; set; } = "";

    public string Appearance { get; set; } = "";
}
