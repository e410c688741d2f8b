using System.Globalization;
using System.Text;

namespace Island.Server.Chat;

/// <summary>What a chat line may contain: trimmed, without control, format or line/paragraph separator characters,
/// 1 to <see cref="MaxLength"/> characters (counted as Unicode scalar values, so an emoji is one).</summary>
internal static class ChatText
{
    public const int MaxLength = 80;

    /// <summary>The cleaned line, or null with the reason code when it is empty or too long.</summary>
    public static string? Clean(string? text, out string? refusal)
    {
        var kept = new StringBuilder((text ?? "").Length);
        var count = 0;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            // Unpaired surrogates come out of the enumeration as the replacement character.
            if (Rune.IsControl(rune) || rune == Rune.ReplacementChar || IsInvisible(Rune.GetUnicodeCategory(rune)))
                continue;
            kept.Append(rune.ToString());
        }

        var clean = kept.ToString().Trim();
        foreach (var _ in clean.EnumerateRunes())
            count++;
        refusal = count == 0 ? ChatTexts.EmptyReason : count > MaxLength ? ChatTexts.TooLongReason : null;
        return refusal is null ? clean : null;
    }

    private static bool IsInvisible(UnicodeCategory category) =>
        category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate;
}
