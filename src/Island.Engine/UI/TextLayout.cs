using System.Text;

namespace Island.Engine.UI;

/// <summary>
/// Line breaking and measuring on top of an <see cref="ITextMeasurer"/>. Lines end at '\n'; with
/// wrapping they also break at spaces, between CJK characters (never before closing punctuation
/// such as "，" or "。"), and inside a word that is wider than the line. Allocation-free.
/// </summary>
public static class TextLayout
{
    /// <summary>Width of <paramref name="text"/> on one line.</summary>
    public static float MeasureWidth(ITextMeasurer measurer, ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var cp = ReadCodepoint(text, i, out var length);
            i += length;
            if (cp != '\n' && cp != '\r')
                width += measurer.GetAdvance(cp, fontSize);
        }
        return width;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when <paramref name="wrap"/>), appending to <paramref name="lines"/>.</summary>
    public static void BreakLines(ITextMeasurer measurer, string text, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        var paragraphStart = 0;
        while (true)
        {
            var end = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = end < 0 ? text.Length : end;
            var visibleEnd = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            BreakParagraph(measurer, text, paragraphStart, visibleEnd, fontSize, maxWidth, wrap, lines);
            if (end < 0)
                break;
            paragraphStart = end + 1;
        }
    }

    private static void BreakParagraph(ITextMeasurer measurer, string text, int start, int end, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        if (!wrap || maxWidth <= 0f)
        {
            lines.Add(new TextLine(start, end - start, MeasureWidth(measurer, text.AsSpan(start, end - start), fontSize)));
            return;
        }

        var lineStart = start;
        var width = 0f;
        var breakAt = -1;          // index where the next line may start
        var widthAtBreak = 0f;     // width of the line if broken at breakAt (trailing spaces excluded)
        var i = start;
        var previous = 0;
        while (i < end)
        {
            var cp = ReadCodepoint(text, i, out var length);
            var advance = measurer.GetAdvance(cp, fontSize);

            if (i > lineStart && CanBreakBefore(previous, cp))
            {
                breakAt = i;
                widthAtBreak = TrimmedWidth(measurer, text, lineStart, i, width, fontSize);
            }

            if (cp != ' ' && width + advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, TrimmedEnd(text, lineStart, breakAt) - lineStart, widthAtBreak));
                    lineStart = breakAt;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                }
                // Spaces that caused the break do not start the next line.
                while (lineStart < end && text[lineStart] == ' ')
                    lineStart++;
                width = lineStart < i ? MeasureWidth(measurer, text.AsSpan(lineStart, i - lineStart), fontSize) : 0f;
                breakAt = -1;
                if (lineStart > i)
                {
                    i = lineStart;
                    previous = 0;
                    continue;
                }
            }

            width += advance;
            previous = cp;
            i += length;
        }
        lines.Add(new TextLine(lineStart, TrimmedEnd(text, lineStart, end) - lineStart, TrimmedWidth(measurer, text, lineStart, end, width, fontSize)));
    }

    private static int TrimmedEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
            end--;
        return end;
    }

    private static float TrimmedWidth(ITextMeasurer measurer, string text, int start, int end, float width, float fontSize)
    {
        while (end > start && text[end - 1] == ' ')
        {
            width -= measurer.GetAdvance(' ', fontSize);
            end--;
        }
        return MathF.Max(0f, width);
    }

    private static bool CanBreakBefore(int previous, int current)
    {
        if (previous == ' ')
            return current != ' ';
        if (IsClosingPunctuation(current))
            return false;
        if (IsOpeningPunctuation(previous))
            return false;
        return ApproximateTextMeasurer.IsFullWidth(current) || ApproximateTextMeasurer.IsFullWidth(previous);
    }

    private static bool IsClosingPunctuation(int c) => c is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '》' or '」' or '』' or '】' or '…' or '”' or '’'
        or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}';

    private static bool IsOpeningPunctuation(int c) => c is '（' or '《' or '「' or '『' or '【' or '“' or '‘' or '(' or '[' or '{';

    /// <summary>The code point at <paramref name="index"/> and how many UTF-16 units it takes.</summary>
    public static int ReadCodepoint(ReadOnlySpan<char> text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text[index..], out var rune, out length) == System.Buffers.OperationStatus.Done)
            return rune.Value;
        length = 1;
        return 0xFFFD;
    }
}
