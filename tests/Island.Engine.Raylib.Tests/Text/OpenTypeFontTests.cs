/*
 * Runs the font reader and the text measurer against whichever font FontLocator finds on the
 * machine, so expectations are ranges and relations, not exact metrics of one font. The
 * damaged-file test needs no installed font, because it builds its bytes by hand.
 */
using Island.Engine.Raylib.Text;

namespace Island.Engine.Raylib.Tests.Text;

public class OpenTypeFontTests
{
    [Fact]
    public void The_system_CJK_font_is_found_and_a_collection_member_becomes_a_standalone_font()
    {
        var located = FontLocator.Locate();
        Assert.NotNull(located);
        var (path, index) = located.Value;
        var file = File.ReadAllBytes(path);
        var font = OpenTypeFont.FromBytes(file, index);

        foreach (var c in "登录注册密码小岛AZaz09@.，。")
            Assert.True(font.HasGlyph(c), $"missing '{c}'");
        Assert.False(OpenTypeFont.IsCollection(font.Data.Span));
        Assert.True(font.AdvanceUnits('中') > font.AdvanceUnits('i'));

        // Runs only when the located file is a collection; a plain font file ends the test here.
        if (OpenTypeFont.IsCollection(file))
        {
            // The extracted member is itself a readable font with the same metrics.
            var again = OpenTypeFont.FromBytes(font.Data.ToArray());
            Assert.Equal(font.UnitsPerEm, again.UnitsPerEm);
            Assert.Equal(font.AdvanceUnits('岛'), again.AdvanceUnits('岛'));
            // Member indices start at 0, so the count itself is the first index out of range.
            Assert.Throws<ArgumentOutOfRangeException>(() => OpenTypeFont.ExtractMember(file, OpenTypeFont.MemberCount(file)));
        }
    }

    [Fact]
    public void Measured_widths_follow_the_font()
    {
        var located = FontLocator.Locate()!.Value;
        var measurer = new FontTextMeasurer(OpenTypeFont.Load(located.Path, located.Index));
        // A full-width ideograph advances by one em, which equals the font size.
        Assert.Equal(24f, measurer.GetAdvance('中', 24f), 1);
        Assert.InRange(measurer.GetAdvance('a', 24f), 8f, 16f);
        Assert.InRange(measurer.GetLineHeight(24f), 26f, 40f);
    }

    [Fact]
    public void A_damaged_file_is_refused_with_a_clear_error()
    {
        var junk = new byte[64];
        "ttcf"u8.CopyTo(junk);
        // Counts and offsets are big-endian 32-bit values, so bytes 11 and 15 are the lowest bytes
        // of the fields at 8 and 12. Offset 200 lies outside the 64-byte array.
        junk[11] = 1; // one member
        junk[15] = 200; // at an offset beyond the file
        Assert.ThrowsAny<Exception>(() => OpenTypeFont.FromBytes(junk));
        // Four bytes cannot hold a font header; here the exact exception type is part of the
        // check.
        Assert.Throws<InvalidDataException>(() => OpenTypeFont.FromBytes(new byte[4]));
    }
}
