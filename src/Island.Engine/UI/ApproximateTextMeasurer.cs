namespace Island.Engine.UI;

/// <summary>
/// Deterministic metrics without a font: full-width characters (CJK ideographs, kana, hangul,
/// full-width forms) advance by the font size, spaces by 0.3 of it, everything else by 0.55;
/// lines are 1.3 font sizes apart. Thread-safe.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float GetAdvance(int codepoint, float fontSize)
    {
        if (codepoint == ' ')
            return fontSize * 0.3f;
        return IsFullWidth(codepoint) ? fontSize : fontSize * 0.55f;
    }

    public float GetLineHeight(float fontSize) => fontSize * 1.3f;

    /// <summary>Characters drawn a full em wide in CJK fonts.</summary>
    public static bool IsFullWidth(int c) =>
        c is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}
