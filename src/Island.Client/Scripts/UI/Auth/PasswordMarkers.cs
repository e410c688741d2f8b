using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The new-password fields of the registration and reset pages with their live markers, and the
/// check before sending. The page's fields are read on every use (the screen's template fills them).
/// </summary>
internal sealed class PasswordMarkers(Func<UIInputField?> password, Func<UIValidity?> passwordMarker,
    Func<UIInputField?> confirm, Func<UIValidity?> confirmMarker)
{
    /// <summary>Refreshes the markers on every edit of either field.</summary>
    public void Attach()
    {
        password()?.OnValueChanged.AddListener(_ => RefreshPassword());
        confirm()?.OnValueChanged.AddListener(_ => RefreshConfirm());
    }

    /// <summary>Both markers: the password's, then the repeat's.</summary>
    public void Refresh()
    {
        RefreshPassword();
        RefreshConfirm();
    }

    /// <summary>Empty password: marker hidden (the repeat marker untouched); else valid by the rule, then the repeat marker.</summary>
    public void RefreshPassword()
    {
        var text = Password;
        if (Mark(passwordMarker(), text, () => AuthFormValidator.IsValidPassword(text)))
            RefreshConfirm();
    }

    /// <summary>Empty repeat: hidden; else valid when the password keeps the rule and both fields are equal.</summary>
    public void RefreshConfirm()
    {
        var repeat = confirm()?.Text ?? string.Empty;
        Mark(confirmMarker(), repeat, () => AuthFormValidator.IsValidPassword(Password) && string.Equals(Password, repeat, StringComparison.Ordinal));
    }

    /// <summary>
    /// Whether the new password may not be sent: the rule first, then the repeat; the reason goes on the
    /// page's status line. Each page words the mismatch its own way.
    /// </summary>
    public bool Refused(PageRequest page, string mismatchText)
    {
        var text = Password;
        var problem = !AuthFormValidator.IsValidPassword(text) ? AuthFormValidator.PasswordRequirements
            : text == (confirm()?.Text ?? string.Empty) ? null : mismatchText;
        if (problem is not null)
            page.Show(problem, StatusTone.Error);
        return problem is not null;
    }

    private string Password => password()?.Text ?? string.Empty;

    /// <summary>An empty field hides its marker (false); else the marker shows <paramref name="valid"/> (true).</summary>
    private static bool Mark(UIValidity? marker, string text, Func<bool> valid)
    {
        if (text.Length == 0)
        {
            marker?.Hide();
            return false;
        }
        marker?.Show(valid());
        return true;
    }
}
