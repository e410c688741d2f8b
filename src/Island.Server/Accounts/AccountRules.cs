using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Island.Server.Accounts;

/// <summary>Input rules of the account service; the password rule is the same one the client applies.</summary>
internal static partial class AccountRules
{
    public const int AppearanceEntryCount = 19;

    /// <summary>8–128 UTF-16 code units with at least two of: letters, decimal digits, other non-space characters.</summary>
    public static bool IsValidPassword(string? password)
    {
        if (password is null || password.Length is < 8 or > 128)
            return false;
        bool letter = false, digit = false, special = false;
        foreach (var unit in password)
        {
            if (char.IsLetter(unit))
                letter = true;
            else if (char.IsDigit(unit))
                digit = true;
            else if (!char.IsWhiteSpace(unit))
                special = true;
        }

        return (letter ? 1 : 0) + (digit ? 1 : 0) + (special ? 1 : 0) >= 2;
    }

    /// <summary>3–20 letters (any script), ASCII digits or underscores.</summary>
    public static bool IsValidUsername(string? username)
    {
        if (username is null || username.Length is < 3 or > 20)
            return false;
        foreach (var unit in username)
        {
            if (!char.IsLetter(unit) && !char.IsAsciiDigit(unit) && unit != '_')
                return false;
        }

        return true;
    }

    /// <summary>The bare address, lower-cased, when MailKit reads exactly one mailbox out of the text and it looks
    /// deliverable; null otherwise. "Name &lt;a@b.example&gt;" and "&lt;a@b.example&gt;" both give "a@b.example",
    /// so one address cannot be registered twice in different dress.</summary>
    public static string? NormalizeEmail(string? email)
    {
        var trimmed = email?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 320)
            return null;
        if (!MimeKit.MailboxAddress.TryParse(AddressParsing, trimmed, out var mailbox) || mailbox.Route.Count > 0)
            return null;
        var address = mailbox.Address;
        if (address.Length > 254 || !EmailPattern().IsMatch(address))
            return null;
        var at = address.LastIndexOf('@');
        if (at > 64)
            return null;
        return address.ToLowerInvariant();
    }

    /// <summary>Trimmed nickname of 1–16 characters without control or format characters (bidi overrides,
    /// zero-width spaces); null otherwise.</summary>
    public static string? NormalizeNickname(string? nickname)
    {
        var trimmed = nickname?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 16 || HasInvisibleCharacters(trimmed))
            return null;
        return trimmed;
    }

    /// <summary>True when the text holds a control or format character (category Cc or Cf).</summary>
    public static bool HasInvisibleCharacters(string? text)
    {
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return true;
        }

        return false;
    }

    public static bool IsWellFormedCode(string? code) =>
        code is { Length: 6 } && code.All(char.IsAsciiDigit);

    /// <summary>Exactly 19 comma-separated integers from -1 to 9999 in invariant form.</summary>
    public static bool IsValidAppearance(string? appearance)
    {
        if (appearance is null || appearance.Length > AppearanceEntryCount * 6)
            return false;
        var pieces = appearance.Split(',');
        if (pieces.Length != AppearanceEntryCount)
            return false;
        foreach (var piece in pieces)
        {
            if (piece.Length == 0 || piece.Length > 5 || (piece[0] == '-' ? piece != "-1" : !piece.All(char.IsAsciiDigit)))
                return false;
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value is < -1 or > 9999)
                return false;
        }

        return true;
    }

    [GeneratedRegex(@"^[^@\s\p{C}]+@[^@\s\p{C}.]+(\.[^@\s\p{C}.]+)+$")]
    private static partial Regex EmailPattern();

    private static readonly MimeKit.ParserOptions AddressParsing = new()
    {
        AddressParserComplianceMode = MimeKit.RfcComplianceMode.Strict,
        AllowAddressesWithoutDomain = false,
    };
}
