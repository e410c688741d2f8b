using Island.Engine.UI;

namespace Island.Client;

/// <summary>The live password markers shared by the registration and reset pages.</summary>
internal static class PasswordMarkers
{
    /// <summary>Empty password: marker hidden (the repeat marker untouched); else valid by the rule, then the repeat marker.</summary>
    public static void RefreshPassword(UIInputField? password, UIValidity? marker, Action refreshConfirm)
    {
        var text = password?.Text ?? string.Empty;
        if (text.Length == 0)
        {
            marker?.Hide();
            return;
        }
        marker?.Show(AuthFormValidator.IsValidPassword(text));
        refreshConfirm();
    }

    /// <summary>Empty repeat: hidden; else valid when the password keeps the rule and both fields are equal.</summary>
    public static void RefreshConfirm(UIInputField? password, UIInputField? confirm, UIValidity? marker)
    {
        var repeat = confirm?.Text ?? string.Empty;
        if (repeat.Length == 0)
        {
            marker?.Hide();
            return;
        }
        var text = password?.Text ?? string.Empty;
        marker?.Show(AuthFormValidator.IsValidPassword(text) && string.Equals(text, repeat, StringComparison.Ordinal));
    }

    /// <summary>
    /// What stops a new password from being sent: the rule first, then the repeat. Null when both hold.
    /// Each page words the mismatch its own way.
    /// </summary>
    public static string? NewPasswordProblem(string password, string repeat, string mismatchText)
    {
        if (!AuthFormValidator.IsValidPassword(password))
            return AuthFormValidator.PasswordRequirements;
        return password == repeat ? null : mismatchText;
    }
}
