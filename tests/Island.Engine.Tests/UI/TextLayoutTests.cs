using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly ITextMeasurer Measurer = ApproximateTextMeasurer.Instance;

    [Theory]
    // 20 px CJK characters, 20 px font, 100 px lines: five characters a line; the comma never starts a line.
    [InlineData("欢迎来到小岛世界一起玩", 100f, new[] { "欢迎来到小", "岛世界一起", "玩" })]
    [InlineData("欢迎来到小，岛世界", 100f, new[] { "欢迎来到", "小，岛世界" })]
    // Latin breaks at spaces (11 px letters, 6 px spaces).
    [InlineData("hello big world", 100f, new[] { "hello big", "world" })]
    // A word longer than the line is cut.
    [InlineData("abcdefghij", 50f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("第一行\n第二行", 500f, new[] { "第一行", "第二行" })]
    [InlineData("混合 text 文字", 1000f, new[] { "混合 text 文字" })]
    public void Lines_break_at_spaces_and_between_CJK_characters(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(Measurer, text, 20f, width, wrap: true, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.True(l.Width <= width + 0.01f || l.Length == 1));
    }

    [Fact]
    public void Without_wrapping_a_paragraph_is_one_line_with_its_full_width()
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(Measurer, "登录 Login", 20f, 10f, wrap: false, lines);
        Assert.Single(lines);
        Assert.Equal(20 * 2 + 6 + 11 * 5, lines[0].Width, 3);
    }
}
