/*
 * Checks a new password by its length and by how many kinds of character it mixes; the live
 * markers and the check before sending share this rule.
 */
using System.Globalization;

namespace Island.Client;

/// <summary>The password rule for new passwords and the text that states it.</summary>
public static class AuthFormValidator
{
    /// <summary>
    /// States the limits coded in IsValidPassword, so the two must change together.
    /// </summary>
    public const string PasswordRequirements = "密码需为 8-128 个字符，并包含字母、数字、特殊符号中的至少两种。";

    /// <summary>8–128 UTF-16 code units with at least two of: letters, decimal digits, other non-white-space.</summary>
    public static bool IsValidPassword(string? password)
    {
        if (password is null || password.Length < 8 || password.Length > 128)
            return false;
        bool letter = false, digit = false, special = false;
        foreach (var c in password)
        {
            // Characters outside the basic plane arrive as two surrogates. Each half adds to the
            // length, and even a letter from there counts as special.
            if (char.IsSurrogate(c))
            {
                special = true;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.UppercaseLetter:
                case UnicodeCategory.LowercaseLetter:
                case UnicodeCategory.TitlecaseLetter:
                case UnicodeCategory.ModifierLetter:
                case UnicodeCategory.OtherLetter:
                    letter = true;
                    break;
                case UnicodeCategory.DecimalDigitNumber:
                    digit = true;
                    break;
                // Punctuation, symbols, marks and non-decimal numbers such as "²" count as
                // special. White space adds length but no kind.
                default:
                    if (!char.IsWhiteSpace(c))
                        special = true;
                    break;
            }
        }
        // "abcdefg1" has letters and a digit, so it passes; "abcd efg" is long enough but has only
        // letters, so it fails.
        return (letter ? 1 : 0) + (digit ? 1 : 0) + (special ? 1 : 0) >= 2;
    }
}
