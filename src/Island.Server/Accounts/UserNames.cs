using System.Globalization;
using System.Text;

namespace Island.Server.Accounts;

/// <summary>How user names are compared, after RFC 8265's case-mapped user name profile and UTS #39:
/// the stored form is NFKC (full-width letters become plain ones); the key that must be unique is that form
/// lower-cased; a name may not mix scripts (Latin with Cyrillic, Greek with Latin, …; Han with kana or Hangul is
/// fine); and its skeleton, a small fold of look-alike letters, may not match another account's skeleton.</summary>
internal static class UserNames
{
    /// <summary>Look-alikes folded to one letter. Not the whole UTS #39 confusables table: the Cyrillic and Greek
    /// letters that pass for Latin ones, and the digits and capitals that pass for letters.</summary>
    private static readonly Dictionary<char, char> LookAlikes = Build(
        // Cyrillic
        "аa вb еe һh іi јj кk мm нh оo рp сc тt уy хx ѕs ԁd ԛq ԝw ӏl ьb " +
        "АA ВB ЕE КK МM НH ОO РP СC ТT ХX ІI ЈJ ЅS УY ԌG " +
        // Greek
        "αa βb εe ιi κk νv οo ρp τt υu χx ωw " +
        "ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX " +
        // Latin and digits that pass for other Latin letters
        "0o 1l Il ɡg ɑa ıi");

    /// <summary>Scripts written together (UTS #39 "highly restrictive"): Japanese, Chinese and Korean, each with Latin.</summary>
    private static readonly string[][] EastAsian =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    /// <summary>The stored form of a user name: trimmed and NFKC-normalised; null when it breaks the user name rule
    /// (3–20 letters, ASCII digits or underscores) or mixes scripts.</summary>
    public static string? Normalize(string? username)
    {
        var trimmed = username?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 64)
            return null;
        var normalized = trimmed.Normalize(NormalizationForm.FormKC);
        return AccountRules.IsValidUsername(normalized) ? normalized : null;
    }

    /// <summary>The uniqueness key of a stored-form name: lower-cased and normalised again.</summary>
    public static string Key(string normalized) =>
        normalized.ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>True when the letters of the name come from scripts that are not used together.</summary>
    public static bool MixesScripts(string normalized)
    {
        var scripts = new HashSet<string>();
        foreach (var rune in normalized.EnumerateRunes())
        {
            if (Rune.IsLetter(rune))
                scripts.Add(ScriptOf(rune.Value));
        }

        return scripts.Count > 1 && !EastAsian.Any(scripts.IsSubsetOf);
    }

    /// <summary>The name with diacritics dropped and look-alike letters folded, lower-cased: two names with the
    /// same skeleton are too easy to mistake for each other.</summary>
    public static string Skeleton(string normalized)
    {
        var decomposed = normalized.Normalize(NormalizationForm.FormKD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var unit in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(unit) == UnicodeCategory.NonSpacingMark)
                continue;
            folded.Append(LookAlikes.TryGetValue(unit, out var plain) ? plain : unit);
        }

        // Lower-casing turns capitals outside the table into small letters that may be in it.
        var lower = folded.ToString().ToLowerInvariant();
        var skeleton = new StringBuilder(lower.Length);
        foreach (var unit in lower)
            skeleton.Append(LookAlikes.TryGetValue(unit, out var plain) ? char.ToLowerInvariant(plain) : unit);
        return skeleton.ToString();
    }

    private static string ScriptOf(int c) => c switch
    {
        <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0x0250 and <= 0x02AF) => "Latin",
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
        >= 0x0530 and <= 0x058F => "Armenian",
        >= 0x0590 and <= 0x05FF => "Hebrew",
        (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) => "Arabic",
        >= 0x0E00 and <= 0x0E7F => "Thai",
        >= 0x10A0 and <= 0x10FF => "Georgian",
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => "Hangul",
        >= 0x3040 and <= 0x309F => "Hiragana",
        (>= 0x30A0 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) => "Katakana",
        (>= 0x3100 and <= 0x312F) or (>= 0x31A0 and <= 0x31BF) => "Bopomofo",
        (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) => "Han",
        _ => "Other:" + (c >> 7).ToString(CultureInfo.InvariantCulture),
    };

    private static Dictionary<char, char> Build(string pairs)
    {
        var map = new Dictionary<char, char>();
        foreach (var pair in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            map[pair[0]] = pair[1];
        return map;
    }
}
