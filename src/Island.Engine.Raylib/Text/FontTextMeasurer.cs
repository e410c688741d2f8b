using Island.Engine.UI;

namespace Island.Engine.Raylib.Text;

/// <summary>
/// Layout metrics from a font's own tables, matching what <see cref="GlyphAtlasFont"/> draws:
/// advances are the font's advance widths at the em size; a line is ascender − descender + line gap.
/// Thread-safe.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly OpenTypeFont font;
    private readonly float[] asciiAdvance = new float[128];

    public FontTextMeasurer(OpenTypeFont font)
    {
        this.font = font;
        for (var c = 0; c < 128; c++)
            asciiAdvance[c] = font.AdvanceUnits(c) / (float)font.UnitsPerEm;
    }

    public float GetAdvance(int codepoint, float fontSize) =>
        ((uint)codepoint < 128 ? asciiAdvance[codepoint] : font.AdvanceUnits(codepoint) / (float)font.UnitsPerEm) * fontSize;

    public float GetLineHeight(float fontSize) => (font.Ascender - font.Descender + font.LineGap) / (float)font.UnitsPerEm * fontSize;
}
