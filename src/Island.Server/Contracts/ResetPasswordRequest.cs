namespace Island.Server.Contracts;

/// <summary>Body of the password reset request.</summary>
public sealed class ResetPasswordRequest
{
    public string? Email { get; set; }

    public string? Code { get; set; }

    public string? NewPassword { get; set; }
}
