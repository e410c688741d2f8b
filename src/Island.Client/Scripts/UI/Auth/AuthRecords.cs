/*
 * Carries the JSON bodies that AuthApiClient sends and receives; renaming a field changes the wire
 * format.
 */
namespace Island.Client;

// Wire records of the account service: public fields map one to one, in order, to JSON members.

public sealed class EmailRequest
{
    public string? email;
}

public sealed class LoginRequest
{
    /// <summary>
    /// Filled from the login page's single name field, which a finished password reset presets with
    /// the e-mail address.
    /// </summary>
    public string? login;
    public string? password;
}

public sealed class RegisterRequest
{
    public string? username;
    public string? password;
    public string? email;
    public string? nickname;
    public string? code;
}

public sealed class ResetPasswordRequest
{
    public string? email;
    public string? code;
    public string? newPassword;
}

public sealed class MessageResponse
{
    public string? message;
}

public sealed class UsernameAvailabilityResponse
{
    public bool available;
    public string? message;
}

/// <summary>
/// Read from answers with status 400 and above; a blank error falls back to a general text.
/// </summary>
public sealed class ErrorResponse
{
    public string? error;
}

/// <summary>
/// Also the content of the stored session file, so a field change affects saved sessions too.
/// AuthSessionStore refuses to save one without a token.
/// </summary>
public sealed class LoginResponse
{
    public string? token;
    public long userId;
    public string? username;
    public string? email;
    public string? nickname;
    public string? appearance;
}

/// <summary>
/// Has no token: restoring a session copies these fields over the stored ones and keeps the stored
/// token.
/// </summary>
public sealed class UserProfileResponse
{
    public long userId;
    public string? username;
    public string? email;
    public string? nickname;
    public string? appearance;
}
