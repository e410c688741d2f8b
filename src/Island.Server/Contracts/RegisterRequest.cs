/*
 * Carries the registration fields as nullable strings, so a field missing from the body stays
 * null.
 */
namespace Island.Server.Contracts;

/// <summary>Body of the registration request.</summary>
public sealed class RegisterRequest
{
    public string? Username { get; set; }

    public string? Password { get; set; }

    public string? Email { get; set; }

    public string? Nickname { get; set; }

    public string? Code { get; set; }
}
